using Pictavo.Models.Response;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

[Collection(DictionaryCollection.Name)]
public class StartupSequenceTests
{
    private static string Hash(string version) => Hash128.Parse(version).ToString();

    private static string[] FirstRunRequests(string chara, string sticker, string decoration) =>
    [
        "POST /api/connect",
        "POST /api/version",
        "POST /api/resource/url", "GET /files/asset_character.csv",
        "POST /api/resource/url", "GET /files/asset_sticker.csv",
        "POST /api/resource/url", "GET /files/asset_decoration.csv",
        "POST /api/resource/url", $"GET /files/Android/charaicon?version={Hash(chara)}",
        "POST /api/resource/url", $"GET /files/Android/sticker?version={Hash(sticker)}",
        "POST /api/resource/url", $"GET /files/Android/decoration?version={Hash(decoration)}",
    ];

    /// <summary>The first run to its end: the agreement, every download, the move to "CameraMode".</summary>
    private static void FirstRun(StartupWorld w)
    {
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
        w.Press(w.Find<DialogFirstTime>()!.buttonStart);
        w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
    }

    [Fact]
    public void FirstRunAsksForAgreementDownloadsEverythingAndOpensTheCamera()
    {
        using var w = new StartupWorld();
        var v = StartupPack.Versions;
        w.StartSplash();
        w.RunUntilOrFail(() => w.Find<DialogFirstTime>() != null, "the first-run dialog");
        Assert.Equal(["POST /api/connect", "POST /api/version"], w.RequestLines);
        Assert.False(File.Exists(w.DataFile("agree_1.txt")));
        Assert.False(File.Exists(w.DataFile("asset_sticker.csv")));

        var dialog = w.Find<DialogFirstTime>()!;
        w.Press(dialog.buttonTerms);
        w.Press(dialog.buttonPolicy);
        Assert.Equal([Pictavo.Config.Config.POLICY_URL, Pictavo.Config.Config.TERMS_URL], Application.OpenedUrls.Take(2));
        w.Press(dialog.buttonStart);
        Assert.False(dialog.gameObject.activeSelf);
        Assert.Equal("agree", File.ReadAllText(w.DataFile("agree_1.txt")));

        double savedAt = -1;
        w.RunUntilOrFail(() =>
        {
            if (savedAt < 0 && w.InfoLines.Contains("バージョンセーブ")) savedAt = w.Host.Engine.Clock.Time;
            return w.ActiveScene == "CameraMode";
        }, "CameraMode");
        double took = w.Host.Engine.Clock.Time - savedAt;
        Assert.InRange(took, 3.0 - 0.05, 3.0 + 0.1);

        Assert.Equal(FirstRunRequests(v.chara, v.sticker, v.decoration), w.RequestLines);
        Assert.True(w.SawLoadingDialog);
        Assert.True(w.SawWaitingIndicator);
        foreach (var file in new[] { "asset_character.csv", "asset_sticker.csv", "asset_decoration.csv" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(w.PackDir, file)), File.ReadAllBytes(w.DataFile(file)));
        Assert.Equal(File.ReadAllText(Path.Combine(w.PackDir, "versions.json")), File.ReadAllText(w.DataFile("version.json")));
        Assert.Equal([Hash(v.chara)], w.CachedVersions("charaicon"));
        Assert.Equal([Hash(v.sticker)], w.CachedVersions("sticker"));
        Assert.Equal([Hash(v.decoration)], w.CachedVersions("decoration"));
        Assert.Equal("charaicon", DictionaryController.charaIcon!.name);
        Assert.Equal("sticker", DictionaryController.sticker!.name);
        Assert.Equal("decoration", DictionaryController.decoration!.name);
        Assert.Equal(3, DictionaryController.stickerDictionary.Count);
        Assert.Empty(w.Lines(LogLevel.Error));
        Assert.Empty(w.Lines(LogLevel.Exception));
        Assert.DoesNotContain(w.Lines(), l => l.Contains(Pictavo.Config.Config.API_KEY));
    }
}
