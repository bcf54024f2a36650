/*
 * Runs start-ups in a StartupWorld, then reads the data folder, the request lines and the log to
 * pin down when a stored catalogue is kept, rebuilt upon or fetched again. Where a second start
 * matters, a first run fills the folder, the test changes the served or the stored side, and
 * NewProcess comes before StartSplash. The wait is then for a message dialog or for the CameraMode
 * scene. Stored files are compared with copies read after the first run, so those reads must stay
 * ahead of the change.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>Catalogues on disk and from the service: what may replace a stored one, and when a stored one is fetched again.</summary>
public sealed class CatalogueStoreTests
{
    /// <summary>
    /// The first string labels the case and the second is the body served. The third body has a
    /// header of seven columns over a row of three; the fourth is even in width, two and two, and
    /// fails for want of an asset column.
    /// </summary>
    public static TheoryData<string, string> NoCatalogues => new()
    {
        { "an HTML error page", "<!DOCTYPE html>\n<html><body><h1>502 Bad Gateway</h1></body></html>\n" },
        { "an empty answer", "" },
        { "rows of another width", "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\n1,ほし,Star\n" },
        { "a header without assets", "id,name\n1,Star\n" },
    };

    [Theory]
    [MemberData(nameof(NoCatalogues))]
    public void A_download_that_is_no_catalogue_keeps_the_stored_file_and_version_and_says_the_data_was_damaged(string what, string body)
    {
        // The label takes no other part in the test than naming the case in the runner's output.
        Assert.NotEmpty(what);
        using var w = new StartupWorld();
        w.FirstRun();
        var stored = File.ReadAllBytes(w.DataFile("asset_sticker.csv"));
        var record = File.ReadAllText(w.DataFile("version.json"));
        w.NewProcess();
        // The offered sticker version must differ from the recorded one. With equal versions an
        // intact catalogue is not requested, and the bad body would go unseen.
        w.Options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "sticker-2" };
        File.WriteAllText(Path.Combine(w.PackDir, "asset_sticker.csv"), body);

        w.StartSplash();
        var dialog = w.WaitForMessage();
        Assert.Equal("download_damaged", w.KeyOf(dialog));
        Assert.Equal(stored, File.ReadAllBytes(w.DataFile("asset_sticker.csv")));
        // With the old record kept, the sticker version still differs from the offered one, so the
        // update is not taken as done.
        Assert.Equal(record, File.ReadAllText(w.DataFile("version.json")));
        StartupSequenceTests.AssertButtonAction(w, dialog, "reload");
    }

    public static TheoryData<string> Damage => new() { "deleted", "cut short", "replaced" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_stored_catalogue_damaged_behind_a_current_version_record_is_fetched_again(string damage)
    {
        using var w = new StartupWorld();
        w.FirstRun();
        var path = w.DataFile("asset_sticker.csv");
        var good = File.ReadAllBytes(path);
        // The default case writes a header and a row that are both seven columns wide, the last
        // one empty. It reads as a catalogue, so its form alone does not give the damage away.
        switch (damage)
        {
            case "deleted": File.Delete(path); break;
            case "cut short": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            default: File.WriteAllText(path, "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\n9,x,x,x,x,st_other,\n"); break;
        }
        w.NewProcess();
        w.StartSplash();
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        Assert.Contains("GET /files/asset_sticker.csv", w.RequestLines);
        // The versions all match here, so a fetch can only come from the damage, and it must stay
        // limited to the damaged catalogue.
        Assert.DoesNotContain("GET /files/asset_character.csv", w.RequestLines);
        Assert.Equal(good, File.ReadAllBytes(path));
        // The version record keeps its five members.
        var members = System.Text.Json.JsonDocument.Parse(File.ReadAllText(w.DataFile("version.json"))).RootElement.EnumerateObject().Select(p => p.Name);
        // Sequences are compared element by element, so the order of the members counts as well as
        // their names.
        Assert.Equal(["app", "terms", "chara", "sticker", "decoration"], members);
    }

    [Fact]
    public void A_downloaded_catalogue_is_logged_by_its_size_and_checksum_not_its_text()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        var rows = File.ReadAllLines(w.DataFile("asset_sticker.csv"));
        // Index 0 is the header, so rows[1] is the first row of data.
        Assert.DoesNotContain(w.Lines(), l => l.Contains(rows[1]));
        Assert.Contains(w.Lines(), l => l.StartsWith("catalogue asset_sticker.csv:", StringComparison.Ordinal) && l.Contains("SHA-256"));
    }

    [Fact]
    public void Rows_whose_asset_is_no_bundle_name_are_dropped_at_download_and_named_in_the_log()
    {
        using var w = new StartupWorld();
        // The pack is changed before the first run, so the very first download already carries the
        // bad rows.
        var served = Path.Combine(w.PackDir, "asset_sticker.csv");
        var good = File.ReadAllText(served);
        // Each row has seven fields, so width is no reason to drop it. Only the asset field is at
        // fault: a path that climbs out of its folder, a name with a leading dot, and an empty
        // one.
        string[] bad = ["90,x,x,x,x,../../../../tmp/x,", "91,y,y,y,y,.hidden,", "92,z,z,z,z,,new"];
        File.WriteAllText(served, good + "\n" + string.Join('\n', bad));

        w.FirstRun();

        // Equality with the text before the change shows that dropping rows leaves no blank line
        // or other trace behind.
        Assert.Equal(good, File.ReadAllText(w.DataFile("asset_sticker.csv")));
        foreach (var row in bad)
            Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains("asset_sticker.csv") && l.Contains(row));
        // The stored text is shorter than the download, so this would fail if the file were held
        // against a checksum of the bytes as served.
        Assert.True(CatalogueChecks.IsIntact("asset_sticker.csv"));
    }

    /// <summary>
    /// The record is a JSON object from catalogue file name to checksum text. The cases break it at
    /// different depths: the syntax, the root's type, a value's type, and a key that is no
    /// catalogue although its value has the 64 characters of a SHA-256 in hex.
    /// </summary>
    public static TheoryData<string, string> DamagedChecksums => new()
    {
        { "not JSON", "{\"asset_character.csv\":\"ab" },
        { "empty", "" },
        { "an array", "[\"asset_character.csv\"]" },
        { "a checksum that is a number", "{\"asset_character.csv\":12}" },
        { "a name that is no catalogue", "{\"../x\":\"" + new string('a', 64) + "\"}" },
    };

    [Theory]
    [MemberData(nameof(DamagedChecksums))]
    public void A_damaged_checksum_record_is_rebuilt_from_the_stored_catalogues_at_the_next_start(string what, string damage)
    {
        Assert.NotEmpty(what);
        using var w = new StartupWorld();
        w.FirstRun();
        var path = w.DataFile(CatalogueChecks.ChecksumFileName);
        var good = File.ReadAllText(path);
        File.WriteAllText(path, damage);

        w.NewProcess();
        w.StartSplash();
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");

        Assert.Equal(good, File.ReadAllText(path));
        // No catalogue may be requested, which shows that the checksums came from the files on
        // disk and not from a new download.
        Assert.DoesNotContain(w.RequestLines, r => r.Contains(".csv"));
        Assert.Contains(w.Lines(LogLevel.Warning), l => l.Contains(CatalogueChecks.ChecksumFileName) && l.Contains("rebuilt"));
    }

    [Fact]
    public void A_rebuilt_checksum_record_leaves_out_a_stored_catalogue_that_does_not_read_so_it_is_fetched_again()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        var catalogue = w.DataFile("asset_decoration.csv");
        var original = File.ReadAllBytes(catalogue);
        // Both files are damaged together. A rebuild that took a checksum of whatever is stored
        // would make this HTML text count as intact, and it would stay for good.
        File.WriteAllText(catalogue, "<html>502</html>");
        File.WriteAllText(w.DataFile(CatalogueChecks.ChecksumFileName), "{");

        w.NewProcess();
        w.StartSplash();
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");

        Assert.Contains("GET /files/asset_decoration.csv", w.RequestLines);
        Assert.DoesNotContain("GET /files/asset_sticker.csv", w.RequestLines);
        Assert.Equal(original, File.ReadAllBytes(catalogue));
    }

    [Fact]
    public void Unfinished_bundle_downloads_left_by_an_earlier_run_are_gone_after_the_next_start()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        var folder = Path.Combine(w.CacheDir, ContentConnection.BundleCacheFolder, "sticker");
        var partial = Path.Combine(folder, ".0123456789abcdef0123456789abcdef.1.tmp");
        File.WriteAllBytes(partial, new byte[1000]);
        // The test's new process is simulated inside the same real one, so a file written just now
        // would look like the current run's own. One minute before the real start makes it a
        // leftover.
        File.SetLastWriteTimeUtc(partial, System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime().AddMinutes(-1));

        w.NewProcess();

        // NewProcess alone has to clear the leftover; no splash has run yet.
        Assert.False(File.Exists(partial));
        // The finished bundle in the same folder must survive the clearing.
        Assert.NotEmpty(w.CachedVersions("sticker"));
    }
}
