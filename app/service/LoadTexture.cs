using Pictavo.Config;
using Pictavo.Models.Request;
using Pictavo.Models.Response;
using Pictavo.Platform;

namespace Pictavo.Utils;

/// <summary>A single picture by resource file name, kept as a PNG copy in the data folder after its first download.</summary>
public static class LoadTexture
{
    /// <summary>
    /// The picture <paramref name="filename"/> ("name.png" or "folder/name.png"): the local copy
    /// when there is one (with trilinear filtering), else downloaded through the service and
    /// copied. Each part of the name must be a safe file name, so a name never reaches outside
    /// the data folder.
    /// </summary>
    public static async Task<Texture2D> Get(string filename, string parentName)
    {
        CheckName(filename);
        int slash = filename.IndexOf('/');
        var folderPath = Application.persistentDataPath + "/" + (slash < 0 ? filename : filename[..slash]);
        var filePath = Application.persistentDataPath + "/" + filename;

        if (File.Exists(filePath))
        {
            Log.Info("ローカルから取得");
            var bytes = await File.ReadAllBytesAsync(filePath);
            var local = Texture2D.Decode(bytes) ?? throw new InvalidDataException($"the local copy {filename} is not a picture");
            local.filterMode = FilterMode.Trilinear;
            return local;
        }

        if (slash >= 0) Directory.CreateDirectory(folderPath);
        Log.Info("サーバーから取得");
        var body = new ResourceUrlRequest(AssetBundleManager.PlatformName, filename).GetPostData();
        var text = await HttpClient.PostSend(ApiList.ResourceUrl, body, parentName);
        var response = BaseRequest.Read<ResourceUrlResponse>(text, "resource URL");
        if (response.data == null) throw new InvalidDataException("resource URL response has no data");
        var texture = await HttpClient.Texture(response.data.url);
        AtomicFile.WriteAllBytes(filePath, texture.EncodeToPNG());
        return texture;
    }

    private static void CheckName(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        var parts = filename.Split('/');
        if (parts.Length > 2) throw new ArgumentException($"picture name \"{BundleNamePrintable(filename)}\" has more than one folder level", nameof(filename));
        foreach (var p in parts)
            if (BundleName.Problem(p) is { } problem)
                throw new ArgumentException($"picture name \"{BundleNamePrintable(filename)}\" is refused: {problem}", nameof(filename));
    }

    private static string BundleNamePrintable(string s) => string.Concat((s.Length > 80 ? s[..80] : s).Select(c => char.IsControl(c) ? '?' : c));
}
