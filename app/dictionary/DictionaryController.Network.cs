using Pictavo.Models.Request;
using Pictavo.Platform;
using Pictavo.UI;
using Pictavo.Utils;

public partial class DictionaryController
{
    /// <summary>
    /// Downloads catalogue <paramref name="num"/> (0 characters, 1 stickers, 2 decorations) into the
    /// data folder, replacing the file whole; the tables in memory stay as they are until
    /// <see cref="ReloadDictionary"/>. On failure the file stays as it was, the "other_error"
    /// dialog is shown and the task fails with <see cref="CatalogueDownloadException"/>.
    /// </summary>
    public async Task LoadDictionaryFromNetwowk(int num)
    {
        try
        {
            var fileName = CatalogueFileName(num) ?? throw new ArgumentOutOfRangeException(nameof(num), num, "no such catalogue");
            var response = await new ResourceUrlRequest(AssetBundleManager.PlatformName, fileName).Send(SceneNames.CanvasFront, false);
            var url = response.data!.url;
            Log.Info(url);
            var text = await HttpClient.GetSend(url, SceneNames.CanvasFront);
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
