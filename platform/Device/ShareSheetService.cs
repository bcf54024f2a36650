namespace Pictavo.Platform;

/// <summary>
/// The desktop's share sheet for one engine. Linux has no system share sheet, so a share is
/// recorded and announced through <see cref="Shown"/>; the application shows its own panel and
/// offers the <see cref="Actions"/> that work on a desktop.
/// </summary>
public sealed class ShareSheetService
{
    private const int HistoryLimit = 20;
    private readonly List<ShareRequest> _history = [];

    /// <summary>The latest shares, oldest first (at most 20).</summary>
    public IReadOnlyList<ShareRequest> History => _history;

    public ShareRequest? Last => _history.Count > 0 ? _history[^1] : null;

    /// <summary>Raised on the main thread for each share.</summary>
    public event Action<ShareRequest>? Shown;

    public DesktopShareActions Actions { get; set; } = new();

    public void Share(string? text, string? link, string? imagePath)
    {
        var request = new ShareRequest(text ?? "", link ?? "", imagePath ?? "", DateTime.Now);
        if (_history.Count == HistoryLimit) _history.RemoveAt(0);
        _history.Add(request);
        if (request.imagePath.Length > 0 && !File.Exists(request.imagePath)) Log.Warning($"share: no picture at {request.imagePath}");
        Log.Info($"share: \"{request.text}\" {request.link} {request.imagePath}".TrimEnd());
        var handlers = Shown;
        if (handlers == null)
        {
            Log.Info("share: nothing shows the share panel");
            return;
        }
        foreach (Action<ShareRequest> h in handlers.GetInvocationList())
        {
            try { h(request); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
