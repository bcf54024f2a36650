namespace Pictavo.Platform;

/// <summary>Facts about the running application and ways out of it.</summary>
public static class Application
{
    private static EngineState.ApplicationState App => EngineState.Current.App;

    /// <summary>The application's version string (the build's version).</summary>
    public static string version { get => App.Version; set => App.Version = value; }

    public static bool isDevelopmentBuild { get => App.IsDevelopmentBuild; set => App.IsDevelopmentBuild = value; }

    /// <summary>The persistent data folder (no trailing separator).</summary>
    public static string persistentDataPath => AppPaths.persistentDataPath;

    /// <summary>The engine's cache folder.</summary>
    public static string temporaryCachePath => AppPaths.cachePath;

    public static bool isFocused => !Engine.HasCurrent || Engine.Current.HasFocus;

    public static int targetFrameRate { get => App.TargetFrameRate; set => App.TargetFrameRate = value; }

    /// <summary>
    /// How pages are opened, answering whether a browser could be opened; the window host sets the
    /// system browser. Without one (headless) a page counts as opened.
    /// </summary>
    public static Func<Uri, Task<bool>>? UrlOpener { get => App.UrlOpener; set => App.UrlOpener = value; }

    /// <summary>Pages opened so far in this process (the last first), for tests and the log.</summary>
    public static List<string> OpenedUrls => App.OpenedUrls;

    /// <summary>Opens an outside page without waiting for the answer. Only http and https addresses are opened; others are refused and logged.</summary>
    public static bool OpenURL(string url)
    {
        var opening = OpenURLAsync(url);
        if (opening.IsCompleted) return opening.Result;
        opening.Forget();
        return true;
    }

    /// <summary>Opens an outside page; true when a browser could be opened. Refused addresses (not http or https) give false.</summary>
    public static async Task<bool> OpenURLAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenURL refused: {url}");
            return false;
        }
        lock (OpenedUrls) OpenedUrls.Insert(0, uri.AbsoluteUri);
        if (UrlOpener is not { } opener) return true;
        try { return await opener(uri); }
        catch (Exception ex) { Log.Exception(ex); return false; }
    }

    public static void Quit()
    {
        if (Engine.HasCurrent) Engine.Current.Quit();
    }
}
