using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Pictavo.Benchmarks.Dictionary;

/// <summary>
/// Splitting one catalogue line of 1 MiB into fields (target: under 10 ms), and a whole catalogue
/// of ordinary lines. The pattern splitter is measured on a 16 KiB line only: it is quadratic.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class CatalogueSplitBenchmark
{
    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        }
    }

    private string _mebibyteLine = "";
    private string _shortLine = "";
    private string _catalogue = "";

    [GlobalSetup]
    public void Setup()
    {
        _mebibyteLine = Line(1 << 20);
        _shortLine = Line(16 << 10);
        var sb = new StringBuilder("id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\n");
        for (int i = 0; i < 2000; i++) sb.Append(i).Append(",ほし,\"Star, bright\",星星,星星,st_").Append(i).Append(",\n");
        _catalogue = sb.ToString();
    }

    // Fields of ten characters, every fourth quoted with a comma inside.
    private static string Line(int length)
    {
        var sb = new StringBuilder(length + 16);
        for (int i = 0; sb.Length < length; i++) sb.Append(i % 4 == 0 ? "\"ab,cdefg\"," : "abcdefghi,");
        return sb.ToString(0, length);
    }

    [Benchmark]
    public int Split_1MiB_line() => DictionaryController.Split(_mebibyteLine).Length;

    [Benchmark]
    public int Split_16KiB_line() => DictionaryController.Split(_shortLine).Length;

    [Benchmark(Baseline = true)]
    public int Pattern_16KiB_line() => DictionaryController.splitterPattern.Split(_shortLine).Length;

    [Benchmark]
    public int Parse_catalogue_2000_rows() => DictionaryController.ParseCatalogue(_catalogue).Length;
}
