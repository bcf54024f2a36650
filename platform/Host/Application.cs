namespace Pictavo.Platform;

/// <summary>Facts about the running application and ways out of it.</summary>
public static class Application
{
    /// <summary>The application's version string (the build's version).</summary>
    public static string version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public static bool isDevelopmentBuild { get; set; }

    /// <summary>The persistent data folder (no trailing separator).</summary>
    public static string persistentDataPath => AppPaths.persistentDataPath;

    /// <summary>The engine's cache folder.</summary>
    public static string temporaryCachePath => AppPaths.cachePath;

    public static bool isFocused => !Engine.HasCurrent || Engine.Current.HasFocus;

    public static int targetFrameRate { get; set; } = 60;

    /// <summary>How pages are opened; the window host sets one that starts the system browser.</summary>
    public static Action<Uri>? UrlOpener { get; set; }

    /// <summary>Pages opened so far in this process (the last first), for tests and the log.</summary>
    public static readonly List<string> OpenedUrls = [];

    /// <summary>Opens an outside page. Only http and https addresses are opened; others are refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenURL refused: {url}");
            return false;
        }
        lock (OpenedUrls) OpenedUrls.Insert(0, uri.AbsoluteUri);
        try { UrlOpener?.Invoke(uri); }
        catch (Exception ex) { Log.Exception(ex); return false; }
        return true;
    }

    public static void Quit()
    {
        if (Engine.HasCurrent) Engine.Current.Quit();
    }
}
