namespace Pictavo.Platform;

/// <summary>A request to the picker: the dialog's title, the output file's name (no folder, no extension) and the longest side allowed.</summary>
public sealed record PickerRequest(string title, string outputName, int maxSize);

/// <summary>
/// The photo-library picker: <see cref="Show"/> opens the picture library over the scene; a
/// picture chosen there, in the desktop's file dialog, or handed to <see cref="Import"/> (a file
/// dropped on the window) is decoded, turned upright, reduced to the request's size and written
/// as a PNG into the data folder under the request's output name; <see cref="Completed"/> then
/// hears that file's path. A cancelled library reports nothing. A file that cannot be used is
/// reported through <see cref="Failed"/>, and nothing is left in the data folder.
/// </summary>
public sealed class ImagePicker : Behaviour
{
    private PictureLibraryView? _view;
    private int _imports;

    /// <summary>The written picture's path, on the main thread.</summary>
    public event Action<string>? Completed;

    /// <summary>The chosen file's path and why it could not be used, on the main thread.</summary>
    public event Action<string, PictureException>? Failed;

    /// <summary>The texts of the library in the current language; the application sets them before <see cref="Show"/>.</summary>
    public PictureLibraryTexts texts { get; set; } = PictureLibraryTexts.English;

    /// <summary>Folders shown first, each as a section of its own (the application's album), with their section names.</summary>
    public IReadOnlyList<(string folder, string name)> albums { get; set; } = [];

    /// <summary>The pictures folder, whose pictures and whose sub-folders (one level) are the further sections.</summary>
    public string? picturesFolder { get; set; }

    /// <summary>The desktop's file dialog; none leaves the library's "other file" button disabled.</summary>
    public IFileDialog? fileDialog { get; set; }

    /// <summary>The font of the library's texts (one that has the current language's letters).</summary>
    public Font? font { get; set; }

    /// <summary>Where the chosen picture is written; the data folder when not set.</summary>
    public string? outputFolder { get; set; }

    /// <summary>Where thumbnails are kept between openings.</summary>
    public string? thumbnailFolder { get; set; }

    /// <summary>The request of the open library or of the running import.</summary>
    public PickerRequest? request { get; private set; }

    public bool isOpen => _view != null && _view;

    /// <summary>An import is being decoded and written.</summary>
    public bool isBusy => _imports > 0;

    /// <summary>The open library, for tests and hosts.</summary>
    public PictureLibraryView? view => isOpen ? _view : null;

    public void Show(string title, string outputName, int maxSize)
    {
        request = new PickerRequest(title, outputName, maxSize);
        if (isOpen) return;
        var folders = new List<(string, string)>(albums);
        _view = PictureLibraryView.Open(this, title, folders, picturesFolder, thumbnailFolder ?? Path.Combine(AppPaths.cachePath, "thumbnails"));
    }

    /// <summary>Closes the library without a choice; no report follows.</summary>
    public void Cancel() => CloseView();

    internal void CloseView()
    {
        if (_view != null && _view) Destroy(_view.gameObject);
        _view = null;
    }

    /// <summary>The choice of a file in the library or the file dialog: imported for the open request.</summary>
    public void Choose(string sourcePath)
    {
        var r = request;
        CloseView();
        if (r == null) return;
        Import(sourcePath, r.outputName, r.maxSize);
    }

    /// <summary>Imports <paramref name="sourcePath"/> as the open library's choice would.</summary>
    public void Import(string sourcePath, string outputName, int maxSize)
    {
        request = new PickerRequest(request?.title ?? "", outputName, maxSize);
        _imports++;
        RunImport(sourcePath, outputName, maxSize).Forget();
    }

    private async Task RunImport(string source, string outputName, int maxSize)
    {
        string? written = null;
        PictureException? failure = null;
        try
        {
            var dataFolder = outputFolder ?? AppPaths.persistentDataPath;
            written = await Task.Run(() => ImportFile(source, dataFolder, outputName, maxSize));
        }
        catch (PictureException e)
        {
            failure = e;
        }
        finally
        {
            _imports--;
        }
        if (IsDestroyed) return;
        if (failure != null)
        {
            Log.Warning($"picture {source} cannot be used: {failure.Message}");
            Failed?.Invoke(source, failure);
        }
        else Completed?.Invoke(written!);
    }

    /// <summary>Decodes, turns upright, reduces and writes <paramref name="source"/> as "<paramref name="outputName"/>.png" in <paramref name="folder"/>, all or nothing.</summary>
    public static string ImportFile(string source, string folder, string outputName, int maxSize)
    {
        if (GallerySaver.CheckName(outputName, "output name") is { } bad) throw new ArgumentException(bad, nameof(outputName));
        var picture = PictureDecoder.DecodeFile(source, maxSize);
        var target = Path.Combine(folder, outputName + ".png");
        try
        {
            AtomicFile.WriteAllBytes(target, PictureDecoder.EncodePng(picture, zlibLevel: 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PictureException(PictureProblem.Unwritable, $"cannot write {target}: {e.Message}", e);
        }
        return target;
    }

    protected override void OnDestroy() => CloseView();
}
