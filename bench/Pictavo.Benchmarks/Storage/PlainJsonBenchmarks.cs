using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Storage;

/// <summary>A frame-sized document: ten part records, each written to its own text first, then the whole frame.</summary>
[MemoryDiagnoser]
public class PlainJsonBenchmarks
{
    public class Part
    {
        public int type;
        public Vector3 localPosition;
        public Vector3 localScale;
        public string assetName = "";
        public string patternName = "";
    }

    public class Frame
    {
        public bool isDisplayStory;
        public int modeStory;
        public string text1Story = "TEXT1";
        public string text2Story = "TEXT2";
        public string text3Story = "TEXT3";
        public string[] framedata = [];
        public Vector3 backPosition = Vector3.Zero;
        public float backRotationZ;
        public Vector3 backScale = Vector3.One;
    }

    private Part[] _parts = [];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(1);
        _parts = Enumerable.Range(0, 10).Select(i => new Part
        {
            type = 1 + i % 3,
            localPosition = new Vector3(rng.NextSingle() * 600 - 300, rng.NextSingle() * 1000 - 500, rng.NextSingle() * 100),
            localScale = new Vector3(0.3f + rng.NextSingle() * 2.7f, 0.3f + rng.NextSingle() * 2.7f, 1f),
            assetName = $"asset_{i:D3}",
            patternName = i % 3 == 0 ? "pattern_smile" : "",
        }).ToArray();
        _text = WriteFrame();
    }

    [Benchmark]
    public string WriteFrame()
    {
        var texts = new string[_parts.Length];
        for (int i = 0; i < texts.Length; i++) texts[i] = PlainJson.Write(_parts[i]);
        return PlainJson.Write(new Frame
        {
            isDisplayStory = true,
            text3Story = "A message of the story window\nwith two lines",
            framedata = texts,
            backRotationZ = 90f,
            backScale = new Vector3(1.25f, 1.25f, 1f),
        });
    }

    [Benchmark]
    public int ReadFrame()
    {
        var frame = PlainJson.Read<Frame>(_text);
        int n = 0;
        foreach (var t in frame.framedata) n += PlainJson.Read<Part>(t).type;
        return n;
    }
}
