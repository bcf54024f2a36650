/*
 * Tests LoadTexture.Get with a small generated PNG in the service's pack folder. WithIcon builds
 * the world and returns it with the PNG's path, and the test then owns the world and disposes it.
 * The first load goes through the service and writes a copy to the data folder, the next one reads
 * that copy, and a refused name or a failed download must leave no trace.
 */
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Startup;
using Pictavo.Utils;

namespace Pictavo.Tests.Service;

public class IconLoaderTests
{
    private static (StartupWorld, string png) WithIcon(string relative)
    {
        var w = new StartupWorld();
        // 3 × 2 pixels at four bytes each need 24 bytes. The values 0, 10 … 230 are all different,
        // so swapped pixels or channels would show in the comparisons.
        using var picture = new Texture2D(3, 2, [.. Enumerable.Range(0, 24).Select(i => (byte)(i * 10))]);
        var png = Path.Combine(w.PackDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        File.WriteAllBytes(png, picture.EncodeToPNG());
        w.StartSplash();
        w.Controller.enabled = false;
        return (w, png);
    }

    [Theory]
    [InlineData("icon_a.png")]
    [InlineData("icon/icon_a.png")]
    public void TheFirstCallDownloadsAndKeepsACopyAndLaterCallsReadIt(string name)
    {
        var (w, _) = WithIcon(name);
        using (w)
        {
            var first = w.Await(() => LoadTexture.Get(name, SceneNames.CanvasFront));
            Assert.Equal((3, 2), (first.width, first.height));
            // The filter mode differs by source: bilinear for a downloaded texture, trilinear for
            // one read from the local copy.
            Assert.Equal(FilterMode.Bilinear, first.filterMode);
            Assert.Equal(["POST /api/resource/url", $"GET /files/{name}"], w.RequestLines);
            Assert.Contains("サーバーから取得", w.InfoLines);
            var copy = w.DataFile(name);
            // Compares decoded pixels, so the copy need not have the same PNG bytes as the
            // download.
            Assert.Equal(first.GetRawData(), Texture2D.Decode(File.ReadAllBytes(copy))!.GetRawData());
            w.ClearRecords();

            var second = w.Await(() => LoadTexture.Get(name, SceneNames.CanvasFront));
            Assert.Empty(w.Requests);
            Assert.Contains("ローカルから取得", w.InfoLines);
            Assert.Equal(FilterMode.Trilinear, second.filterMode);
            Assert.Equal(first.GetRawData(), second.GetRawData());
        }
    }

    [Theory]
    [InlineData("a/b/icon.png")]
    [InlineData("../icon.png")]
    [InlineData("/etc/passwd")]
    [InlineData("icon/")]
    public void NamesOutsideTheDataFolderOrDeeperThanOneFolderAreRefused(string name)
    {
        // A valid icon.png exists, so "../icon.png" is refused for its form and not because
        // nothing was found.
        var (w, _) = WithIcon("icon.png");
        using (w)
        {
            Assert.Throws<ArgumentException>(() => w.Await(() => LoadTexture.Get(name, "")));
            Assert.Empty(w.Requests);
        }
    }

    [Fact]
    public void AFailedDownloadWritesNothing()
    {
        var (w, png) = WithIcon("icon.png");
        using (w)
        {
            // Deleted after the world has started, so the request is made and fails at the
            // service.
            File.Delete(png);
            Assert.ThrowsAny<Exception>(() => w.Await(() => LoadTexture.Get("icon.png", "")));
            Assert.False(File.Exists(w.DataFile("icon.png")));
        }
    }
}
