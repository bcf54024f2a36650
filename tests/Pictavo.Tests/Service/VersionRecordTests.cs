/*
 * Checks how VersionModule keeps the catalogue versions in version.json and compares them with a
 * given CommonVersion. Each test opens a StartupWorld first, whose data directory holds the file,
 * and then works through VersionModule.Instance. Tests that write the file by hand call
 * ProcessState.Reset before they touch Instance, so that the record is taken from that text.
 */
using Pictavo.Models.Response;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Startup;

namespace Pictavo.Tests.Service;

public class VersionRecordTests
{
    /// <summary>
    /// The defaults are the same on every call, so two records made here differ only in the
    /// arguments a test passes.
    /// </summary>
    private static CommonVersion V(string chara = "c", string sticker = "s", string decoration = "d", string app = "1.0.0", string terms = "1")
        => new() { app = app, terms = terms, chara = chara, sticker = sticker, decoration = decoration };

    [Fact]
    public void WithoutAFileNothingAgreesAndASaveWritesTheFiveMembersInOrder()
    {
        using var w = new StartupWorld();
        var record = VersionModule.Instance;
        Assert.False(record.Exists());
        Assert.False(record.CheckAll(V()));

        var saved = V(app: "1.2.3", terms: "7", chara: "c1", sticker: "s1", decoration: "d1");
        record.Save(saved);
        Assert.Same(saved, record.Version);
        Assert.Equal("""{"app":"1.2.3","terms":"7","chara":"c1","sticker":"s1","decoration":"d1"}""", File.ReadAllText(w.DataFile("version.json")));
        // A save may leave no sibling behind whose name starts with .version.json, such as a
        // temporary file.
        Assert.Empty(Directory.GetFiles(w.DataDir, ".version.json*"));

        // A record without values writes empty texts.
        record.Save(new CommonVersion { app = null!, terms = "", chara = "c", sticker = "s", decoration = "d" });
        Assert.Equal("""{"app":"","terms":"","chara":"c","sticker":"s","decoration":"d"}""", File.ReadAllText(w.DataFile("version.json")));
    }

    [Theory]
    [InlineData("c1", "s1", "d1", "9.9.9", "other terms", true)] // app and terms are not compared
    [InlineData("C1", "s1", "d1", "1.0.0", "1", false)]           // letter case counts
    [InlineData("c1", "s2", "d1", "1.0.0", "1", false)]
    [InlineData("c1", "s1", "d1\u0000", "1.0.0", "1", false)]     // a text the locale may call equal
    public void TheCatalogueVersionsDecide(string chara, string sticker, string decoration, string app, string terms, bool agree)
    {
        using var w = new StartupWorld();
        VersionModule.Instance.Save(V("c1", "s1", "d1"));
        Assert.Equal(agree, VersionModule.Instance.CheckAll(V(chara, sticker, decoration, app, terms)));
    }

    [Fact]
    public void AfterDeleteNothingAgreesThoughTheRecordIsHeld()
    {
        using var w = new StartupWorld();
        var record = VersionModule.Instance;
        record.Save(V());
        record.Delete();
        Assert.False(File.Exists(w.DataFile("version.json")));
        Assert.False(record.Exists());
        Assert.False(record.CheckAll(V()));
        // The held record still has sticker "s", so the single check answers 0 for it while
        // CheckAll is already false because the file is gone.
        Assert.Equal(0, record.CheckSticker("s"));
    }

    [Theory]
    [InlineData("{\"app\":\"1.0.0\",\"ch")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"chara\":5}")]
    [InlineData("")]
    public void AFileThatCannotBeReadCountsAsAbsent(string text)
    {
        using var w = new StartupWorld();
        File.WriteAllText(w.DataFile("version.json"), text);
        // The reset has to stand between the write and the first use of Instance, since a record
        // once read is not read again.
        ProcessState.Reset();
        Assert.False(VersionModule.Instance.Exists());
        Assert.False(VersionModule.Instance.CheckAll(V()));
        Assert.Contains(w.Lines(LogLevel.Error), l => l.StartsWith("version.json cannot be read"));
        // With no record held, a single check throws, where CheckAll only answers false.
        Assert.Throws<InvalidOperationException>(() => VersionModule.Instance.CheckCharaDict("c"));
    }

    [Fact]
    public void TheRecordIsReadOnceAndNotAgainFromTheFile()
    {
        using var w = new StartupWorld();
        File.WriteAllText(w.DataFile("version.json"), """{"app":"1","terms":"1","chara":"c","sticker":"s","decoration":"d"}""");
        ProcessState.Reset();
        _ = VersionModule.Instance; // its first use reads the file
        // Were the file read again, its three "x" versions would disagree with "c", "s" and "d",
        // and CheckAll would be false.
        File.WriteAllText(w.DataFile("version.json"), """{"app":"1","terms":"1","chara":"x","sticker":"x","decoration":"x"}""");
        Assert.True(VersionModule.Instance.CheckAll(V()));
    }
}
