using Pictavo.Platform;

namespace Pictavo.Tests.Storage;

/// <summary>The window's remembered place: stored and read back, and moved to the primary monitor when no monitor would show it.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-placement-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 2560, 1440)];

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
        Assert.Equal(placed, WindowPlacement.Load(new SettingsStore(path)));

        store.SetInt(WindowPlacement.KeyWidth, 10);
        Assert.Null(WindowPlacement.Load(store));
    }
}
