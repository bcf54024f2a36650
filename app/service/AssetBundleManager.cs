using System.Globalization;
using Pictavo.Models.Request;
using Pictavo.Platform;
using Pictavo.UI;

namespace Pictavo.Utils;

using Config = Pictavo.Config.Config;

public static class AssetBundleManager
{
    public const string PlatformFolder = "Android";
    public const string PlatformName = "android";

    /// <summary>
    /// Loads a bundle by name and version: from the bundle cache when it holds that version (no
    /// request, nothing shown, no version test), else by a resource-URL request and a download
    /// into the cache shown in the loading dialog under <paramref name="parentName"/>. Older
    /// versions of the name are deleted before the download. The service's exceptions pass to
    /// the caller unchanged; a name outside the safe set throws <see cref="ArgumentException"/>
    /// before anything is touched.
    /// </summary>
    public static async Task<AssetBundle> loadAssetBundle(string assetBundleName, string version, string parentName, bool isAssetVersionCheck)
    {
        BundleName.Validate(assetBundleName, nameof(assetBundleName));
        var hash = Hash128.Parse(version);
        var cached = new CachedAssetBundle(assetBundleName, hash);
        var cache = BundleCache.Default;
        Log.Info(cache.CachePath + "/" + assetBundleName + "/" + hash);

        if (cache.IsVersionCached(assetBundleName, hash))
        {
            Log.Info("get cache:" + assetBundleName);
            return await HttpClient.AssetBundle("", cached, 0, _ => { });
        }

        cache.ClearAllCachedVersions(assetBundleName);
        var path = string.Format(CultureInfo.InvariantCulture, Config.ASSET_BUNDLE_PATH, PlatformFolder, assetBundleName, hash);
        var response = await new ResourceUrlRequest(PlatformName, path).Send(parentName, isAssetVersionCheck);
        var data = response.data!;
        Log.Info(data.url);

        if (!float.TryParse(data.filesize, NumberStyles.Float, CultureInfo.InvariantCulture, out var size))
            throw new FormatException($"the size of bundle {assetBundleName} is not a number: \"{data.filesize}\"");
        var sha256 = data.Checksum($"bundle {assetBundleName}");
        Loading? loading = null;
        var template = Resources.LoadTemplate(Loading.TemplateName);
        if (template != null)
        {
            var parent = SceneObject.Find(parentName);
            loading = template.Instantiate(parent?.transform).GetComponent<Loading>();
            loading?.SetFileSize(StringUtil.intToFileSizeFormat(size, 0));
        }

        try
        {
            return await HttpClient.AssetBundle(data.url, cached, 0, p =>
            {
                // Reports after the dialog has gone have nothing to update.
                if (loading) loading!.Progress(p);
            }, (long)Math.Ceiling(size), sha256);
        }
        catch
        {
            // Only full progress closes the dialog; a failed download must not leave it behind.
            if (loading) EngineObject.Destroy(loading!.gameObject);
            throw;
        }
    }
}
