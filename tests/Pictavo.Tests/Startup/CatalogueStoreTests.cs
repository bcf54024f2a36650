/*
 * Tests the stored catalogues over two starts. FirstRun fills the data folder, then a test spoils
 * either the file the service sends or the one on disk, and NewProcess and StartSplash begin the
 * second start. A new version with a bad body must end in a message and leave the disk as it was,
 * while a bad stored file under an unchanged version must be downloaded again.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>Catalogues on disk and from the service: what may replace a stored one, and when a stored one is fetched again.</summary>
[Collection(DictionaryCollection.Name)]
public sealed class CatalogueStoreTests
{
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
        // The text only labels the case in the test list; the assertion gives the parameter a use.
        Assert.NotEmpty(what);
        using var w = new StartupWorld();
        w.FirstRun();
        var stored = File.ReadAllBytes(w.DataFile("asset_sticker.csv"));
        var record = File.ReadAllText(w.DataFile("version.json"));
        w.NewProcess();
        // The version now differs from the stored record, which makes the start download the
        // sticker catalogue. Both this and the bad body have to be in place before the splash
        // starts.
        w.Options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "sticker-2" };
        File.WriteAllText(Path.Combine(w.PackDir, "asset_sticker.csv"), body);

        w.StartSplash();
        var dialog = w.WaitForMessage();
        Assert.Equal("download_damaged", w.KeyOf(dialog));
        Assert.Equal(stored, File.ReadAllBytes(w.DataFile("asset_sticker.csv")));
        // The record must stay at the old version too. With the new one stored, the next start
        // would take the old catalogue for current.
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
        switch (damage)
        {
            case "deleted": File.Delete(path); break;
            case "cut short": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            // This replacement is a well-formed catalogue with the right header, so its shape
            // alone does not give it away.
            default: File.WriteAllText(path, "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\n9,x,x,x,x,st_other,\n"); break;
        }
        w.NewProcess();
        w.StartSplash();
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        Assert.Contains("GET /files/asset_sticker.csv", w.RequestLines);
        // Only the damaged catalogue is downloaded; the character catalogue is intact and stays as
        // it is.
        Assert.DoesNotContain("GET /files/asset_character.csv", w.RequestLines);
        Assert.Equal(good, File.ReadAllBytes(path));
        // The version record keeps its five members.
        var members = System.Text.Json.JsonDocument.Parse(File.ReadAllText(w.DataFile("version.json"))).RootElement.EnumerateObject().Select(p => p.Name);
        // The comparison covers the order of the members as well as their names.
        Assert.Equal(["app", "terms", "chara", "sticker", "decoration"], members);
    }

    [Fact]
    public void A_downloaded_catalogue_is_logged_by_its_size_and_checksum_not_its_text()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        var rows = File.ReadAllLines(w.DataFile("asset_sticker.csv"));
        // Row 0 is the header, so row 1 is the first line of real data. It would turn up in a log
        // line if the text were logged.
        Assert.DoesNotContain(w.Lines(), l => l.Contains(rows[1]));
        Assert.Contains(w.Lines(), l => l.StartsWith("catalogue asset_sticker.csv:", StringComparison.Ordinal) && l.Contains("SHA-256"));
    }
}
