using Pictavo.Models.Request;
using Pictavo.Platform;
using Pictavo.UI;
using Pictavo.Utils;

public partial class DictionaryController
{
    /// <summary>
    /// Downloads catalogue <paramref name="num"/> (0 characters, 1 stickers, 2 decorations) of
    /// <paramref name="version"/> (the version the service announced for it) into the data folder,
    /// replacing the file whole; the tables in memory stay as they are until
    /// <see cref="ReloadDictionary"/>. On failure the file stays as it was, the "other_error"
    /// dialog is shown and the task fails with <see cref="CatalogueDownloadException"/>.
    /// </summary>
    public async Task LoadDictionaryFromNetwowk(int num, string version)
    {
        try
        {
            var fileName = CatalogueFileName(num) ?? throw new ArgumentOutOfRangeException(nameof(num), num, "no such catalogue");
            var response = await new CatalogueUrlRequest(AssetBundleManager.PlatformName, fileName, num, version).Send(SceneNames.CanvasFront);
            var url = response.data!.url;
            var sha256 = response.data.Checksum(fileName);
            Log.Info(url);
            var bytes = await HttpClient.GetBytes(url, SceneNames.CanvasFront);
            // The address answer names the bytes of its version: anything else is not that catalogue.
            if (sha256 != null && !System.Security.Cryptography.SHA256.HashData(bytes).AsSpan().SequenceEqual(sha256))
                throw new DamagedDownloadException($"the download of {fileName} does not match the SHA-256 of version \"{StringUtil.Printable(version)}\"");
            var text = new System.Text.UTF8Encoding(false).GetString(bytes);
            Log.Info($"catalogue {fileName}: {text.Length} characters, SHA-256 {CatalogueChecks.Checksum(text)}");
            // Checked off the main thread: only a catalogue replaces the stored one.
            var problem = await Task.Run(() => CatalogueChecks.Problem(text));
            if (problem != null) throw new DamagedDownloadException($"the download of {fileName} is no catalogue: {problem}");
            text = CatalogueChecks.WithoutInvalidAssets(fileName, text);
            AtomicFile.WriteAllText(LocalPath(fileName), text);
            CatalogueChecks.Remember(fileName, text);
            Log.Info("local save:" + fileName);
        }
        catch (Exception e)
        {
            Log.Error("LoadDictionaryFromNetwork:" + num);
            Log.Exception(e);
            try
            {
                var key = e is DamagedDownloadException ? "download_damaged" : FrontDialogs.WriteFailureKey(e) ?? "other_error";
                FrontDialogs.Message(this, key, FrontDialogs.ReloadSplash);
            }
            catch (Exception shown)
            {
                Log.Exception(shown);
            }
            throw new CatalogueDownloadException(e.Message, e);
        }
    }
}
