using Pictavo.Content;

namespace Pictavo.Tests.Window;

/// <summary>
/// A window test's own folder for the application's data, removed after the test, and the check
/// that there is a display: without one a window test fails rather than skips. Unless the test is
/// about the first start, the data folder already holds the sample pack a first start builds, so
/// the application finds it current instead of building it again; its settings are still those
/// of a first start.
/// </summary>
public abstract class WindowTest : IDisposable
{
    // Window tests at once: a third of the cores (PICTAVO_TEST_LANES sets another number). Each
    // application renders in software, and fifteen at once started slower than the scripts wait.
    private static readonly SemaphoreSlim Lanes = new(LaneCount());

    private static int LaneCount() =>
        int.TryParse(Environment.GetEnvironmentVariable("PICTAVO_TEST_LANES"), out var n) && n > 0 ? n : Math.Clamp(Environment.ProcessorCount / 3, 1, 8);

    private int _lane;

    protected WindowTest(string prefix, bool firstStart = false)
    {
        Lanes.Wait();
        _lane = 1;
        try
        {
            Dir = Directory.CreateTempSubdirectory(prefix).FullName;
            if (!firstStart) PreparedData.CopyInto(Path.Combine(Dir, "data"));
        }
        catch
        {
            // A constructor that throws is never disposed.
            Interlocked.Exchange(ref _lane, 0);
            Lanes.Release();
            throw;
        }
    }

    protected string Dir { get; }

    protected static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it under Xvfb (.ci/run starts one)");

    public virtual void Dispose()
    {
        if (Interlocked.Exchange(ref _lane, 0) == 1) Lanes.Release();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>The sample pack a first start builds, built once for the test run.</summary>
internal static class PreparedData
{
    private static readonly Lazy<string> Built = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("pictavo-prepared-data-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        };
        SampleContent.EnsurePack(dir);
        return dir;
    });

    public static void CopyInto(string dataDir)
    {
        var source = Built.Value;
        var pack = Path.Combine(source, SampleContent.PackFolderName);
        foreach (var file in Directory.EnumerateFiles(pack, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dataDir, SampleContent.PackFolderName, Path.GetRelativePath(pack, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.Copy(Path.Combine(source, SampleContent.StampFileName), Path.Combine(dataDir, SampleContent.StampFileName));
    }
}
