using Pictavo.Platform;

namespace Pictavo.Desktop;

/// <summary>
/// A start from the desktop ("pictavo FILE…" from a file manager, or a plain start from the menu)
/// meets the window already running for the same data folder: the files go to it, or it comes to
/// the front, and this start ends. The first start listens for later ones while it runs.
/// </summary>
public sealed class DesktopLaunch : IDisposable
{
    private readonly SingleInstance? _instance;
    private volatile WindowHost? _window;

    private DesktopLaunch(SingleInstance? instance) => _instance = instance;

    /// <summary>The window that later starts bring forward, once it exists.</summary>
    public WindowHost? Window
    {
        get => _window;
        set => _window = value;
    }

    /// <summary>
    /// The files named on the command line as absolute paths; file URIs (some file managers pass
    /// them) become their paths.
    /// </summary>
    public static List<string> FilesOf(CommandLine options)
    {
        var files = new List<string>();
        foreach (var a in options.Positional)
        {
            string path = a;
            if (a.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(a, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
            files.Add(Path.GetFullPath(path));
        }
        return files;
    }

    /// <summary>
    /// Offers the first of <paramref name="files"/> to the frame scenes and, for a window, claims
    /// the data folder. The exit code is null when this start goes on, else that of a start that
    /// handed its files over to the running one.
    /// </summary>
    public static (DesktopLaunch launch, int? exit) Start(IReadOnlyList<string> files, bool window, string dataFolder, string appName)
    {
        if (!window)
        {
            Offer(files);
            return (new DesktopLaunch(null), null);
        }
        DesktopLaunch? launch = null;
        var claim = SingleInstance.Start(appName, dataFolder, files, received =>
        {
            Offer(received);
            launch?.Window?.BringToFront();
        });
        switch (claim.Outcome)
        {
            case SingleInstance.Outcome.HandedOver:
                Console.WriteLine(files.Count > 0
                    ? $"{appName} is already running with this data folder: it opens {files[0]}"
                    : $"{appName} is already running with this data folder: its window is brought to the front");
                return (new DesktopLaunch(null), 0);
            case SingleInstance.Outcome.Unavailable:
                Log.Warning($"later starts cannot reach this one: {claim.Problem}");
                break;
        }
        launch = new DesktopLaunch(claim.Instance);
        Offer(files);
        return (launch, null);
    }

    private static void Offer(IReadOnlyList<string> files)
    {
        if (files.Count == 0) return;
        if (files.Count > 1) Log.Info($"{files.Count} files to open: the first is opened");
        Log.Info($"to open: {files[0]}");
        ProcessState.Current.Composer.OpenedPicture.Offer(files[0]);
    }

    public void Dispose() => _instance?.Dispose();
}
