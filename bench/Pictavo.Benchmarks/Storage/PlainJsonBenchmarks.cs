/*
 * Measures PlainJson writing and reading a frame whose parts are JSON texts held as strings inside
 * the outer JSON. Setup builds ten parts and stores WriteFrame's result, so ReadFrame parses
 * exactly what the writer produces.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Storage;

/// <summary>A frame document of ten parts: each part written to its own text first, then the whole frame.</summary>
[MemoryDiagnoser]
public class PlainJsonBenchmarks
{
    private FrameParts[] _parts = [];
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same positions and scales in each process, so results can be
        // compared.
        var rng = new Random(1);
        _parts = Enumerable.Range(0, 10).Select(i => new FrameParts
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
        // These texts are written again as strings in the frame, so their quotes get escaped;
        // ReadFrame needs a second parse per part.
        for (int i = 0; i < texts.Length; i++) texts[i] = PlainJson.Write(_parts[i]);
        return PlainJson.Write(new FrameWholeData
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
        var frame = PlainJson.Read<FrameWholeData>(_text);
        // Returning the sum keeps the parsing from being optimised away; types 1, 2, 3 repeating
        // over ten parts give 19.
        int n = 0;
        foreach (var t in frame.framedata) n += PlainJson.Read<FrameParts>(t).type;
        return n;
    }
}
