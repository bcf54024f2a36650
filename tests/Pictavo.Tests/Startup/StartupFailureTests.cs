/*
 * Feeds the start-up answers that are malformed, unsafe, refused, oversized or broken off, and
 * checks which message appears and what is left on disk. Start pairs a StartupWorld with a
 * FakeService and points ApiList at the fake. A test then overrides one path, runs the splash and
 * waits for the dialog. Most finish with StartupSequenceTests.AssertButtonAction, to show that the
 * start-up can be run again from there.
 */
using Pictavo.Config;
using Pictavo.Models.Response;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Service;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>Answers the real service never gives: malformed bodies, unsafe names, broken downloads.</summary>
public class StartupFailureTests
{
    /// <summary>
    /// The caller owns and disposes both objects. With agreed set, the agreement file for terms
    /// version 1 is written beforehand, so the start-up passes the first-run dialog and reaches the
    /// data check.
    /// </summary>
    private static (StartupWorld, FakeService) Start(bool agreed = true)
    {
        var w = new StartupWorld();
        var fake = new FakeService();
        ApiList.ConfigureProduction("http", fake.HostAndPort);
        if (agreed) File.WriteAllText(w.DataFile("agree_1.txt"), "agree");
        return (w, fake);
    }

    /// <summary>
    /// Each row replaces one answer of the terms step. The connect rows include a domain that
    /// smuggles in a path and a scheme that is not http. The last two rows put path characters into
    /// the terms version, which becomes part of the agreement's file name, as version 1 gives
    /// agree_1.txt; "../../x" would lead out of the data folder.
    /// </summary>
    public static TheoryData<string, string> MalformedTermsStep => new()
    {
        { "/api/connect", "not json" },
        { "/api/connect", """{"data":null}""" },
        { "/api/connect", """{"data":{"schema":"http","domain":"evil.example/x?"}}""" },
        { "/api/connect", """{"data":{"schema":"file","domain":"localhost"}}""" },
        { "/api/version", """{"data":[]}""" },
        { "/api/version", """{"data":[],"common":{"versions":{"app":1}}}""" },
        { "/api/version", FakeService.VersionAnswer("""{"app":"1.0.0","terms":"../../x","chara":"c1","sticker":"s1","decoration":"d1"}""") },
        { "/api/version", FakeService.VersionAnswer("""{"app":"1.0.0","terms":"a/b","chara":"c1","sticker":"s1","decoration":"d1"}""") },
    };

    [Theory]
    [MemberData(nameof(MalformedTermsStep))]
    public void AMalformedOrUnsafeAnswerInTheTermsStepShowsTheGeneralError(string path, string body)
    {
        var (w, fake) = Start(agreed: false);
        using (w)
        using (fake)
        {
            fake.Override(path, RawAnswer.Json(body));
            // The whole test folder is listed, not just the data folder, so a file written through
            // "../" would show up too.
            var before = Directory.GetFileSystemEntries(w.Folder.Path, "*", SearchOption.AllDirectories);
            w.StartSplash();
            var dialog = w.WaitForMessage();
            Assert.Equal("other_error", w.KeyOf(dialog));
            Assert.Null(w.Find<DialogFirstTime>());
            Assert.NotEmpty(w.Lines(LogLevel.Exception));
            Assert.DoesNotContain(Directory.GetFileSystemEntries(w.DataDir), f => Path.GetFileName(f).StartsWith("agree"));
            var after = Directory.GetFileSystemEntries(w.Folder.Path, "*", SearchOption.AllDirectories);
            // A settings file may appear during the run; any other new entry fails the test.
            Assert.Equal([], after.Except(before).Where(f => !Path.GetFileName(f).Contains("settings.json")));
            StartupSequenceTests.AssertButtonAction(w, dialog, "reload");
        }
    }

    [Fact]
    public void AMalformedResourceAnswerInTheDataCheckShowsTheGeneralError()
    {
        var (w, fake) = Start();
        using (w)
        using (fake)
        {
            // The stored record names the same versions as the fake, so no catalogue is out of
            // date.
            File.WriteAllText(w.DataFile("version.json"), FakeService.VersionsJson);
            // The catalogues are stored: the bundles are the first thing asked for.
            foreach (var name in new[] { "asset_character.csv", "asset_sticker.csv", "asset_decoration.csv" })
                File.Copy(Path.Combine(StartupPack.Root, name), w.DataFile(name));
            w.NewProcess();
            // Set again after NewProcess so that the coming start-up asks the fake.
            ApiList.ConfigureProduction("http", fake.HostAndPort);
            // The file size is a word where a number belongs. With three dollar signs only triple
            // braces interpolate, so the JSON's own braces stand as they are.
            fake.Override("/api/resource/url", RawAnswer.Json($$$"""{"data":{"url":"{{{fake.Server.Url("files/x")}}}","filesize":"many"},"common":{"versions":{{{FakeService.VersionsJson}}}}}"""));
            w.StartSplash();
            var dialog = w.WaitForMessage();
            Assert.Equal("other_error", w.KeyOf(dialog));
            Assert.False(w.SawLoadingDialog);
            // The answer must fail before any download begins, so no GET reaches the fake.
            Assert.DoesNotContain(fake.Server.Requests, r => r.Method == "GET");
            StartupSequenceTests.AssertButtonAction(w, dialog, "reload");
        }
    }

    public static TheoryData<string> BrokenDownloads => new() { "404", "cut short", "not a bundle" };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void ABrokenBundleDownloadRemovesTheLoadingDialogAndLeavesNoFile(string how)
    {
        var (w, fake) = Start();
        using (w)
        using (fake)
        {
            File.WriteAllText(w.DataFile("version.json"), FakeService.VersionsJson);
            w.NewProcess();
            ApiList.ConfigureProduction("http", fake.HostAndPort);
            var bundle = File.ReadAllBytes(Path.Combine(StartupPack.Root, "Android", "charaicon"));
            // "cut short" sends half the bytes but declares the full length, so the body ends too
            // early. "not a bundle" has the right length and nothing but zeros, so the transfer
            // succeeds and only the content is wrong.
            fake.Override("/files/Android/charaicon", how switch
            {
                "404" => RawAnswer.NotFound,
                "cut short" => new RawAnswer(200, bundle[..(bundle.Length / 2)], "application/octet-stream", bundle.Length),
                _ => RawAnswer.Bytes(new byte[bundle.Length]),
            });
            w.StartSplash();
            var dialog = w.WaitForMessage();
            // A failed or incomplete transfer counts as a network error; a complete one with
            // unusable content is reported as damaged.
            Assert.Equal(how == "not a bundle" ? "download_damaged" : "network_error", w.KeyOf(dialog));
            Assert.True(w.SawLoadingDialog);
            w.Host.RunFrames(2);
            Assert.False(w.SawLoadingDialogNow());
            var folder = Path.Combine(w.CacheDir, "bundles", "charaicon");
            // The folder itself may be missing or remain empty; a partial file in it is what must
            // not be left.
            Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : []);
            // The record may be gone or unchanged, but must not have been rewritten after a failed
            // download.
            Assert.False(File.Exists(w.DataFile("version.json")) && File.ReadAllText(w.DataFile("version.json")) != FakeService.VersionsJson);
            StartupSequenceTests.AssertButtonAction(w, dialog, "reload");
        }
    }

    [Fact]
    public void The_loading_dialog_cancels_a_stalled_download_into_the_network_error()
    {
        var (w, fake) = Start();
        using (w)
        using (fake)
        {
            var bundle = File.ReadAllBytes(Path.Combine(StartupPack.Root, "Android", "charaicon"));
            // Declares the whole bundle, sends 100 bytes and then waits until its token is
            // cancelled. The client keeps expecting more, so the loading dialog stays up until its
            // cancel button is pressed.
            fake.Override("/files/Android/charaicon", new RawAnswer(200, [], "application/octet-stream", bundle.Length)
            {
                Writer = async (s, ct) =>
                {
                    await s.WriteAsync(bundle.AsMemory(0, 100), ct);
                    await s.FlushAsync(ct);
                    await Task.Delay(Timeout.Infinite, ct);
                },
            });
            w.StartSplash();
            w.RunUntilOrFail(() => w.Find<Loading>() != null, "the loading dialog");
            w.Host.RunFrames(3);
            var loading = w.Find<Loading>()!;
            Assert.Equal(w.Dict.GetMenuMessage("cancel", 0), DialogLook.LabelOf(loading.buttonCancel!).text);
            w.Press(loading.buttonCancel!);
            var dialog = w.WaitForMessage();
            Assert.Equal("network_error", w.KeyOf(dialog));
            w.Host.RunFrames(2);
            Assert.Null(w.Find<Loading>());
            // The 100 bytes that did arrive must not count as a cached version.
            Assert.Empty(BundleCache.Default.GetCachedVersions("charaicon"));
        }
    }

    /// <summary>
    /// Path, status and expected message key. Status 401 means a refused key on either endpoint,
    /// while the 200 row stands for an answer that is too large.
    /// </summary>
    public static TheoryData<string, int, string> RefusedOrDamaged => new()
    {
        { "/api/connect", 401, "key_refused" },
        { "/api/version", 401, "key_refused" },
        { "/api/connect", 200, "download_damaged" },
    };

    [Theory]
    [MemberData(nameof(RefusedOrDamaged))]
    public void A_refused_key_and_an_oversized_answer_each_say_what_happened(string path, int status, string key)
    {
        var (w, fake) = Start();
        using (w)
        using (fake)
        {
            // The oversized body is 100,000 zero bytes labelled as JSON. It must give
            // download_damaged, unlike a small unparsable answer, which gives other_error.
            fake.Override(path, status == 401 ? RawAnswer.Json("{\"error\":\"unauthorised\"}", 401) : RawAnswer.Bytes(new byte[100_000], "application/json"));
            w.StartSplash();
            var dialog = w.WaitForMessage();
            Assert.Equal(key, w.KeyOf(dialog));
            StartupSequenceTests.AssertButtonAction(w, dialog, "reload");
        }
    }

    [Fact]
    public void CataloguesAreWrittenAsDeliveredAndAFailedOneKeepsTheEarlierFile()
    {
        var (w, fake) = Start();
        using (w)
        using (fake)
        {
            // The Windows line endings and the Japanese and Chinese names would reveal any
            // rewriting or re-encoding between download and file.
            const string crlf = "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg\r\n1,ほし,Star,星星,星星,star,\r\n";
            fake.Override("/files/asset_sticker.csv", RawAnswer.Bytes(System.Text.Encoding.UTF8.GetBytes(crlf), "text/csv"));
            w.StartSplash();
            // Only the download under test runs: the scene's own start-up would fetch the same catalogue.
            w.Controller.startOnFirstFrame = false;
            // Catalogue 1 is the stickers; "s1" is the version asked for.
            w.Await(() => w.Dict.LoadDictionaryFromNetwowk(1, "s1"));
            Assert.Equal(crlf, File.ReadAllText(w.DataFile("asset_sticker.csv")));
            Assert.Contains("local save:asset_sticker.csv", w.InfoLines);
            // Downloading only writes the file. The table in memory stays empty until
            // ReloadDictionary reads it.
            Assert.Empty(DictionaryController.stickerDictionary);
            w.Dict.ReloadDictionary();
            // Columns count from id at 0, so index 5 is the asset column, "star" in this row.
            Assert.Equal("star", DictionaryController.stickerDictionary[1][5]);

            fake.Override("/files/asset_sticker.csv", new RawAnswer(500, "oops"u8.ToArray()));
            // Started rather than awaited, because the task is expected to fail and its exception
            // is examined afterwards.
            var failed = w.Host.Start(() => w.Dict.LoadDictionaryFromNetwowk(1, "s1"));
            w.RunUntilOrFail(() => failed.IsCompleted, "the failed download");
            // A faulted task wraps its exception in an AggregateException, hence the inner one.
            Assert.IsType<CatalogueDownloadException>(failed.Exception!.InnerException);
            Assert.Contains("500", failed.Exception.InnerException!.Message);
            // The failed download must leave the earlier catalogue byte for byte as it was.
            Assert.Equal(crlf, File.ReadAllText(w.DataFile("asset_sticker.csv")));
            var dialog = w.WaitForMessage();
            Assert.Equal("other_error", w.KeyOf(dialog));
            StartupSequenceTests.AssertButtonAction(w, dialog, "reload");
        }
    }
}
