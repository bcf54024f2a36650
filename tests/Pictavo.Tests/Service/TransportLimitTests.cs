/*
 * Runs HttpClient against scripted servers that stall, trickle, send too much or redirect, and
 * checks which exception ends the request. A test sets _answer, lowers HttpClient.Limits if it
 * needs to, and starts a request; Failure then runs the world's frames until the request ends and
 * hands back the network error. The limits are process-wide, so the constructor phase saves them
 * and Dispose restores them. The remaining tests check what must survive: slow but sufficient
 * bodies, cached bundles, and requests made after a cancellation.
 */
using System.Text;
using Pictavo.Config;
using Pictavo.Exceptions;
using Pictavo.Platform;
using Pictavo.Tests.Content;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Startup;

namespace Pictavo.Tests.Service;

using Config = Pictavo.Config.Config;

/// <summary>The transport against a hostile service: answers that stall, drip, swell or send the request elsewhere.</summary>
public sealed class TransportLimitTests : IDisposable
{
    private readonly StartupWorld _world = new();
    private readonly ScriptedServer _server;
    /// <summary>
    /// Plays a foreign origin. It would answer any request with success, so only its empty request
    /// list proves that nothing was sent there.
    /// </summary>
    private readonly ScriptedServer _elsewhere = new(_ => RawAnswer.Json("{}"));
    /// <summary>
    /// Read while the fields are initialised, before a test can change the limits.
    /// </summary>
    private readonly TransportLimits _previous = HttpClient.Limits;
    private Func<RawRequest, RawAnswer> _answer = _ => RawAnswer.NotFound;

    public TransportLimitTests()
    {
        // The lambda reads the field at each request, so a test can set _answer after the server
        // has started. Passing the delegate itself would fix it to the 404 above.
        _server = new ScriptedServer(r => _answer(r));
        _world.StartSplash();
        _world.Controller.enabled = false;
    }

    public void Dispose()
    {
        // Restored here because the next test would otherwise run with this one's limits.
        HttpClient.Limits = _previous;
        _server.Dispose();
        _elsewhere.Dispose();
        _world.Dispose();
    }

    /// <summary>Limits small enough for a test: a quarter second of silence, half a second for a head, 64 KiB a second.</summary>
    private static readonly TransportLimits Short = new()
    {
        Head = TimeSpan.FromSeconds(0.5),
        Idle = TimeSpan.FromSeconds(0.25),
        SlowestRate = 64 * 1024,
    };

    /// <summary>
    /// Flushes after every byte, so that each arrives by itself and counts as progress. With 1000
    /// bytes at 75 ms the body would take 75 seconds.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> Drip(int bytes, TimeSpan every) => async (s, ct) =>
    {
        for (int i = 0; i < bytes; i++)
        {
            await s.WriteAsync(new[] { (byte)' ' }, ct);
            await s.FlushAsync(ct);
            await Task.Delay(every, ct);
        }
    };

    /// <summary>
    /// After its bytes it waits until the token is cancelled, which happens when the server is
    /// disposed, so the connection stays open and silent.
    /// </summary>
    private static Func<Stream, CancellationToken, Task> StopAfter(int bytes) => async (s, ct) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(new string(' ', bytes)), ct);
        await s.FlushAsync(ct);
        await Task.Delay(Timeout.Infinite, ct);
    };

    public static TheoryData<string> Stalls => new() { "no head", "body stops", "body drips" };

    /// <summary>
    /// Each kind is meant for another limit of Short: five minutes against half a second for the
    /// head, silence after 10 of 1000 bytes against the idle limit, and about 13 bytes a second
    /// against the slowest rate. A name not listed falls through to the dripping body.
    /// </summary>
    private static RawAnswer Stall(string kind) => kind switch
    {
        "no head" => RawAnswer.Json("{}") with { HoldHead = TimeSpan.FromMinutes(5) },
        "body stops" => new RawAnswer(200, [], DeclaredLength: 1000) { Writer = StopAfter(10) },
        // Each byte well within the idle limit, the whole far below the slowest rate.
        _ => new RawAnswer(200, [], DeclaredLength: 1000) { Writer = Drip(1000, TimeSpan.FromMilliseconds(75)) },
    };

    private Exception Failure(Func<Task> request, double seconds = 60)
    {
        var task = _world.Host.Start(request);
        Assert.True(_world.RunUntil(() => task.IsCompleted, seconds), "the request never ended");
        // A task wraps its error in an AggregateException, which GetBaseException removes while
        // leaving the network error's own inner exception in place. Subclasses pass too, so
        // callers can test for a narrower type. A request that succeeded has no exception and
        // fails here.
        return Assert.IsAssignableFrom<NetworkException>(task.Exception?.GetBaseException());
    }

    [Theory]
    [MemberData(nameof(Stalls))]
    public void An_answer_that_stalls_ends_in_a_network_error_for_every_kind_of_request(string kind)
    {
        // Set before the request starts, as are the limits in the other tests.
        HttpClient.Limits = Short;
        _answer = _ => Stall(kind);
        Failure(() => HttpClient.PostSend(_server.Url("api/version"), [1], ""));
        Failure(() => HttpClient.GetSend(_server.Url("files/asset_sticker.csv"), ""));
        Failure(() => HttpClient.Texture(_server.Url("files/icon.png")));
    }

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_bundle_download_that_stalls_ends_in_a_network_error(string kind)
    {
        HttpClient.Limits = Short;
        _answer = _ => Stall(kind);
        var cached = new CachedAssetBundle("fg_stall", Hash128.Parse("0123456789abcdef0123456789abcdef"));
        // The expected size of 1000 equals the declared length, so the stall ends the request and
        // not a difference in size.
        Failure(() => HttpClient.AssetBundle(_server.Url("files/fg_stall"), cached, 0, _ => { }, 1000));
        Assert.False(BundleCache.Default.IsVersionCached(cached.name, cached.hash));
    }

    /// <summary>Pace limits scaled down: after a second, at least 1 KiB a second over the last second.</summary>
    private static readonly TransportLimits Paced = new()
    {
        Head = TimeSpan.FromSeconds(2),
        Idle = TimeSpan.FromSeconds(5),
        RateGrace = TimeSpan.FromSeconds(1),
        RateWindow = TimeSpan.FromSeconds(1),
        MinimumRate = 1024,
    };

    /// <summary>
    /// The flag chooses a chunked body, which has no size, or one with a declared length. The
    /// bundle is tried both ways.
    /// </summary>
    public static TheoryData<string, bool> Trickles => new()
    {
        { "bundle", true }, { "bundle", false }, { "catalogue", true }, { "json", true }, { "picture", false },
    };

    [Theory]
    [MemberData(nameof(Trickles))]
    public void A_body_that_trickles_below_the_minimum_rate_ends_in_a_network_error_whatever_its_size(string kind, bool chunked)
    {
        // Five bytes a second against a minimum of 1024: the rate check has to fail soon after its
        // grace second, while the whole body would need 20,000 seconds.
        HttpClient.Limits = Paced;
        // A byte every 200 ms never trips the idle limit; with no size the whole-request bound is far away.
        _answer = _ => chunked
            ? new RawAnswer(200, []) { Chunked = true, Writer = Drip(100_000, TimeSpan.FromMilliseconds(200)) }
            : new RawAnswer(200, [], DeclaredLength: 100_000) { Writer = Drip(100_000, TimeSpan.FromMilliseconds(200)) };
        var cached = new CachedAssetBundle("fg_trickle", Hash128.Parse("0123456789abcdef0123456789abcdef"));
        // The expected size of 0 tells the bundle download nothing about the length, unlike the
        // 1000 in the stall test.
        Func<Task> request = kind switch
        {
            "bundle" => () => HttpClient.AssetBundle(_server.Url("files/fg_trickle"), cached, 0, _ => { }, 0),
            "catalogue" => () => HttpClient.GetSend(_server.Url("files/asset_sticker.csv"), ""),
            "json" => () => HttpClient.PostSend(_server.Url("api/version"), [1], ""),
            _ => () => HttpClient.Texture(_server.Url("files/icon.png")),
        };
        var started = DateTime.UtcNow;
        var e = Failure(request, 30);
        // The message shows that the minimum rate ended the request and not one of the other
        // limits, which raise the same exception type.
        Assert.Contains("slower than", e.Message);
        // Not before the grace second; the client's timer may fire a fraction of a millisecond
        // before the wall clock here says a second has passed.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.99, 15);
        Assert.False(BundleCache.Default.IsVersionCached(cached.name, cached.hash));
    }

    [Fact]
    public void A_body_that_keeps_the_minimum_rate_arrives_whole()
    {
        HttpClient.Limits = Paced;
        // 4 KiB a second for three seconds: past the grace time, above the minimum.
        _answer = _ => new RawAnswer(200, [], ContentType: "text/csv") { Chunked = true, Writer = async (s, ct) =>
        {
            for (int i = 0; i < 30; i++)
            {
                await s.WriteAsync(Encoding.ASCII.GetBytes(new string('a', 410)), ct);
                await s.FlushAsync(ct);
                await Task.Delay(100, ct);
            }
        } };
        var text = _world.Await(() => HttpClient.GetSend(_server.Url("files/asset_sticker.csv"), ""));
        // 30 writes of 410 bytes are 12,300 characters, as each "a" is one byte.
        Assert.Equal(30 * 410, text.Length);
    }

    [Fact]
    public void Cancelling_ends_a_stalled_request_at_once_and_later_requests_still_work()
    {
        // No limits are lowered here, so it is the cancellation that ends the stalled request.
        _answer = r => r.Target.Contains("stall") ? Stall("body stops") : RawAnswer.Json("{\"ok\":1}");
        var task = _world.Host.Start(() => HttpClient.PostSend(_server.Url("api/stall"), [1], ""));
        // Waits until the server has the request, so that the cancellation meets one in flight and
        // not one still to be sent.
        _world.RunUntil(() => _server.Requests.Length > 0, 10);
        _world.Host.RunFrames(3);
        Assert.False(task.IsCompleted);
        HttpClient.CancelAll();
        Assert.True(_world.RunUntil(() => task.IsCompleted, 10));
        // A cancelled request ends in the same exception type as other network failures; only its
        // message tells it apart.
        Assert.Contains("cancelled", Assert.IsAssignableFrom<NetworkException>(task.Exception?.GetBaseException()).Message);
        // CancelAll covers the requests running at that moment and must not leave the client
        // cancelled for new ones.
        Assert.Equal("{\"ok\":1}", _world.Await(() => HttpClient.PostSend(_server.Url("api/version"), [1], "")));
    }

    /// <summary>
    /// Kind, size of the answer, and the size a bundle's caller expects, which the other kinds
    /// ignore. The caps are 64 KiB for JSON, 16 MiB for a catalogue and the expected size for a
    /// bundle, each tried one byte over and far over.
    /// </summary>
    public static TheoryData<string, long, long> Oversized => new()
    {
        { "json", 64 * 1024 + 1, 0 },
        { "json", 300_000_000, 0 },
        { "catalogue", 16 * 1024 * 1024 + 1, 0 },
        { "catalogue", 300_000_000, 0 },
        { "bundle", 5001, 5000 },
        { "bundle", 300_000_000, 5000 },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_answer_larger_than_its_kind_may_be_is_a_damaged_download(string kind, long size, long declared)
    {
        // A declared length above the cap is refused before the body; a body above it while it arrives.
        _answer = _ => size > 20_000_000
            ? new RawAnswer(200, [], DeclaredLength: size) { Writer = StopAfter(10) }
            : RawAnswer.Bytes(new byte[size]);
        Func<Task> request = kind switch
        {
            "json" => () => HttpClient.PostSend(_server.Url("api/connect"), [1], ""),
            "catalogue" => () => HttpClient.GetSend(_server.Url("files/asset_sticker.csv"), ""),
            _ => () => HttpClient.AssetBundle(_server.Url("files/fg_big"), new CachedAssetBundle("fg_big", Hash128.Parse("0123456789abcdef0123456789abcdef")), 0, _ => { }, declared),
        };
        // The huge answers stop after 10 bytes, so getting exactly this type shows that the
        // declared length was refused and no stall was waited out.
        Assert.IsType<DamagedDownloadException>(Failure(request, 30));
    }

    [Fact]
    public void A_picture_that_unpacks_to_too_many_pixels_is_a_damaged_download()
    {
        // A PNG begins with 8 signature bytes, then 4 for the chunk length and 4 for its type, so
        // the width stands at offset 16 and the height at 20, both big-endian.
        var big = new Texture2D(8, 8).EncodeToPNG();
        // Same bytes, header claiming 16384 × 4096.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(big.AsSpan(16), 16384);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(big.AsSpan(20), 4096);
        _answer = _ => RawAnswer.Bytes(big, "image/png");
        Assert.IsType<DamagedDownloadException>(Failure(() => HttpClient.Texture(_server.Url("files/icon.png"))));
    }

    [Fact]
    public void A_bundle_whose_pictures_unpack_past_the_pixel_budget_is_a_damaged_download_and_never_cached()
    {
        var png = new Texture2D(8, 8).EncodeToPNG();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), 16384);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), 4096);
        var writer = new AssetBundleWriter("sticker");
        // Each picture claims 16384 × 4096 = 67,108,864 pixels, so the three add up to 201,326,592
        // in a file of very few bytes.
        for (int i = 0; i < 3; i++) writer.AddTexture($"st_{i}.png", png);
        var file = writer.ToArray();
        _answer = _ => RawAnswer.Bytes(file);
        var cached = new CachedAssetBundle("sticker", Hash128.Parse("0123456789abcdef0123456789abcdef"));
        Assert.IsType<DamagedDownloadException>(Failure(() => HttpClient.AssetBundle(_server.Url("files/sticker"), cached, 0, _ => { }, file.Length)));
        // Downloading the file intact is not enough: its pictures are checked before it may stay
        // in the cache.
        Assert.False(BundleCache.Default.IsVersionCached(cached.name, cached.hash));
    }

    [Fact]
    public void A_bundle_past_the_budget_of_the_bundles_loaded_is_a_damaged_download_that_stays_cached_until_there_is_room()
    {
        var file = PixelHeavy.Full("fg_big");
        _answer = _ => RawAnswer.Bytes(file);
        var cached = new CachedAssetBundle("fg_big", Hash128.Parse("0123456789abcdef0123456789abcdef"));
        Func<Task<AssetBundle>> load = () => HttpClient.AssetBundle(_server.Url("files/fg_big"), cached, 0, _ => { }, file.Length);
        // Takes up the budget shared by loaded bundles. The test owns these fillers and has to
        // unload them, or later tests would find no room.
        var fillers = PixelHeavy.FillLoadedPixels();
        try
        {
            // Downloaded, then refused; asked again, refused from the cache without a new download.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                var e = Assert.IsType<DamagedDownloadException>(Failure(load));
                // The inner exception tells a full budget from a bad file, which is why the bundle
                // may stay in the cache.
                Assert.IsType<AssetBundleBudgetException>(e.InnerException);
                Assert.True(File.Exists(BundleCache.Default.GetBundlePath(cached.name, cached.hash)));
                // Still one request after the second attempt, so that one was served from the
                // cache.
                Assert.Single(_server.Requests);
            }

            fillers[^1].Unload(true);
            // Taken off the list so that the finally block does not unload it a second time.
            fillers.RemoveAt(fillers.Count - 1);
            var bundle = _world.Await(load);
            Assert.Equal("fg_big", bundle.name);
            Assert.Single(_server.Requests);
            // Gives its pixels back to the shared budget.
            bundle.Unload(true);
        }
        finally
        {
            foreach (var f in fillers) f.Unload(true);
        }
    }

    [Fact]
    public void A_refused_key_is_told_apart_from_other_failures()
    {
        _answer = _ => RawAnswer.Json("{}", 401);
        // Status 401 gets a type of its own, and IsType accepts no other network exception in its
        // place.
        Assert.IsType<KeyRefusedException>(Failure(() => HttpClient.PostSend(_server.Url("api/connect"), [1], "")));
    }

    /// <summary>
    /// Method, status, and whether the new address is on the same server.
    /// </summary>
    public static TheoryData<string, int, bool> Redirects => new()
    {
        { "POST", 307, false },
        { "POST", 308, false },
        { "POST", 302, false },
        { "POST", 301, false },
        { "GET", 302, false },
        { "GET", 307, false },
        { "POST", 307, true },
        { "POST", 302, true },
        { "GET", 301, true },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void Redirects_are_followed_within_the_origin_only_and_the_key_never_goes_with_a_get(string method, int status, bool sameOrigin)
    {
        var target = sameOrigin ? _server.Url("moved") : _elsewhere.Url("moved");
        _answer = r => r.Target == "/moved" ? RawAnswer.Json("{\"moved\":1}") : RawAnswer.Redirect(status, target);
        Func<Task<string>> request = method == "POST"
            ? () => HttpClient.PostSend(_server.Url("api/connect"), Encoding.UTF8.GetBytes("{\"os\":\"android\"}"), "")
            : () => HttpClient.GetSend(_server.Url("files/asset_sticker.csv"), "");
        if (!sameOrigin)
        {
            Assert.Contains("another origin", Failure(request).Message);
            // The redirect is refused before anything is sent, so neither the body nor the key
            // reaches the other server.
            Assert.Empty(_elsewhere.Requests);
            return;
        }
        Assert.Equal("{\"moved\":1}", _world.Await(request));
        var moved = _server.Requests.Single(r => r.Target == "/moved");
        // "307 or 308" is one pattern, so the method test applies to both. These two repeat the
        // POST with its body and key, while 301 and 302 turn it into a GET without either.
        bool repeated = method == "POST" && status is 307 or 308;
        Assert.Equal(repeated ? "POST" : "GET", moved.Method);
        // Header gives null for a header that was not sent, so this also checks that a GET goes
        // without the key.
        Assert.Equal(repeated ? Config.API_KEY : null, moved.Header("x-api-key"));
        if (!repeated) Assert.Empty(moved.Body);
    }
}
