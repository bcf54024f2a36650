namespace Pictavo.Platform;

/// <summary>The device's gallery: the user's pictures folder (<see cref="AppPaths.picturesPath"/>, set by --gallery-dir).</summary>
public static class Gallery
{
    public static string DefaultAlbum => EngineOptions.Current.AlbumName;

    /// <summary>Saves a PNG into the album's folder under the pictures folder; a taken name gets " (2)", " (3)", ….</summary>
    public static GallerySaveResult SaveImageToGallery(byte[] png, string album, string fileName) =>
        new GallerySaver(AppPaths.picturesPath).Save(png, album, fileName);

    /// <summary>The same save on a worker thread.</summary>
    public static Task<GallerySaveResult> SaveImageToGalleryAsync(byte[] png, string album, string fileName)
    {
        var root = AppPaths.picturesPath;
        return Task.Run(() => new GallerySaver(root).Save(png, album, fileName));
    }
}
