namespace Pictavo.Desktop;

/// <summary>
/// The picture the desktop asked to open: a file named at the start, or one a later start handed
/// over. It waits here until a frame scene's import is free to take it, so a picture given while
/// the start-up or a dialog is showing is not lost; a newer request replaces an older one.
/// </summary>
public sealed class OpenedPicture
{
    private readonly object _gate = new();
    private string? _path;

    /// <summary>Any thread may offer.</summary>
    public void Offer(string path)
    {
        lock (_gate) _path = path;
    }

    /// <summary>The waiting picture's path, or null; taken once.</summary>
    public string? Take()
    {
        lock (_gate)
        {
            var p = _path;
            _path = null;
            return p;
        }
    }

    public bool Waiting
    {
        get { lock (_gate) return _path != null; }
    }
}
