/*
 * Checks the window's remembered place in three parts, without a real window or monitor.
 * OnMonitors corrects a saved place against a list of monitors; Save and Load carry a place
 * through a SettingsStore; NormalPlacement is fed the window's state frame by frame and names the
 * place to go back to after maximising. The first and the last run from tables of cases, while the
 * store test writes into a temporary folder that Dispose removes.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Storage;

/// <summary>
/// The window's remembered place: stored and read back, moved to the primary monitor when no
/// monitor would show it, and while maximised the place it had before.
/// </summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-placement-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Given as x, y, width and height, with the primary monitor first. The second one starts at x
    /// = 1920, where the first ends.
    /// </summary>
    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 2560, 1440)];

    /// <summary>
    /// Each row holds the saved place and the expected one. Centring 800 x 600 on the primary gives
    /// x = (1920 - 800) / 2 = 560 and y = (1080 - 600) / 2 = 240. The last row spans y from -580 to
    /// 20, so 20 rows of pixels are visible and still it is moved. The maximised flag passes
    /// through unchanged.
    /// </summary>
    public static TheoryData<WindowPlacement, WindowPlacement> Places() => new()
    {
        // On the primary monitor, on the second one, and half off an edge: kept.
        { new(100, 80, 800, 600, false), new(100, 80, 800, 600, false) },
        { new(2500, 200, 1200, 900, true), new(2500, 200, 1200, 900, true) },
        { new(-400, 300, 800, 600, false), new(-400, 300, 800, 600, false) },
        // Right of every monitor, above them, a monitor unplugged: centred on the primary.
        { new(5000, 100, 800, 600, false), new(560, 240, 800, 600, false) },
        { new(300, -900, 800, 600, false), new(560, 240, 800, 600, false) },
        // Larger than the primary monitor too: shrunk to it.
        { new(9000, 9000, 2400, 1300, true), new(0, 0, 1920, 1080, true) },
        // Only the bottom on a monitor: the title bar would be out of reach.
        { new(100, -580, 800, 600, false), new(560, 240, 800, 600, false) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_window_no_monitor_would_show_opens_centred_on_the_primary_one(WindowPlacement saved, WindowPlacement expected)
        => Assert.Equal(expected, saved.OnMonitors(TwoMonitors));

    [Fact]
    public void The_placement_comes_back_from_the_settings_store_and_a_missing_or_tiny_one_is_none()
    {
        var path = Path.Combine(_dir, "settings.json");
        var store = new SettingsStore(path);
        Assert.Null(WindowPlacement.Load(store));
        var placed = new WindowPlacement(-20, 40, 1600, 1000, true);
        placed.Save(store);
        // Nothing is flushed here, so Save has to have the file written when it returns. The
        // negative x is a valid place left of the primary monitor and must survive.
        Assert.Equal(placed, WindowPlacement.Load(new SettingsStore(path)));

        store.SetInt(WindowPlacement.KeyWidth, 10);
        Assert.Null(WindowPlacement.Load(store));
    }

    private static readonly (int x, int y, int w, int h) Normal = (120, 90, 700, 500), Maximised = (0, 19, 1280, 1381);

    /// <summary>
    /// The frames a window reports, and the place to be remembered, or null if it never settled
    /// un-maximised. A place seen for one frame must not count, since the maximised size can arrive
    /// before the maximised flag; one held for ten frames must. The table leaves open where between
    /// them the limit lies.
    /// </summary>
    private static readonly Dictionary<string, ((int x, int y, int w, int h, bool max)[] frames, (int x, int y, int w, int h)? kept)> Runs = new()
    {
        ["maximised long after the last resize"] = ([.. Hold(Normal, 10), .. Hold(Maximised, 3, max: true)], Normal),
        ["the maximised size reported a frame before the state"] = ([.. Hold(Normal, 10), (0, 19, 1280, 1381, false), .. Hold(Maximised, 3, max: true)], Normal),
        ["moved, then resized, then the state"] = ([.. Hold(Normal, 10), (0, 19, 700, 500, false), (0, 19, 1280, 1381, false), .. Hold(Maximised, 2, max: true)], Normal),
        ["maximised from the first frame"] = ([.. Hold(Maximised, 5, max: true)], null),
        ["the maximised size before the state in the first frames"] = ([(0, 19, 1280, 1381, false), .. Hold(Maximised, 5, max: true)], null),
        ["un-maximised and moved on"] = ([.. Hold(Normal, 10), .. Hold(Maximised, 5, max: true), .. Hold(Normal, 5), .. Hold((300, 200, 640, 480), 10)], (300, 200, 640, 480)),
        ["maximised again after a settled move"] = ([.. Hold(Normal, 10), .. Hold(Maximised, 5, max: true), .. Hold((300, 200, 640, 480), 10), .. Hold(Maximised, 3, max: true)], (300, 200, 640, 480)),
        ["a resize drag, then maximised"] = ([.. Enumerable.Range(0, 20).Select(i => (100, 100, 400 + i * 10, 400 + i * 5, false)), .. Hold((100, 100, 600, 500), 10), .. Hold(Maximised, 2, max: true)], (100, 100, 600, 500)),
    };

    private static (int, int, int, int, bool)[] Hold((int x, int y, int w, int h) at, int frames, bool max = false) =>
        [.. Enumerable.Repeat((at.x, at.y, at.w, at.h, max), frames)];

    /// <summary>
    /// The theory passes just the name of a run, and the test looks up its frames; a new entry in
    /// Runs becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> RunNames() => [.. Runs.Keys];

    [Theory]
    [MemberData(nameof(RunNames))]
    public void A_maximised_window_is_remembered_at_the_place_it_held_before(string what)
    {
        var (frames, expected) = Runs[what];
        var normal = new NormalPlacement();
        foreach (var (x, y, w, h, max) in frames) normal.Observe(x, y, w, h, max);
        // The pattern does not match a null expected value, so such runs require Normal to be
        // null. The remembered place is never marked maximised, even when the last frames were.
        Assert.Equal(expected is var (ex, ey, ew, eh) ? new WindowPlacement(ex, ey, ew, eh, false) : null, normal.Normal);
    }
}
