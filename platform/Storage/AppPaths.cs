using System.Collections;
using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// The application's folders, after the XDG base directory conventions: data in
/// $XDG_DATA_HOME/NAME (~/.local/share/NAME), cache in $XDG_CACHE_HOME/NAME (~/.cache/NAME), NAME being
/// <see cref="EngineOptions.ApplicationName"/>,
/// and the user's pictures folder as user-dirs.dirs names it (the name is localised), else ~/Pictures.
/// Each folder is created the first time it is asked for. Paths never end in a separator.
/// </summary>
public static class AppPaths
{
    public static string AppFolderName => EngineOptions.Current.ApplicationName;

    internal readonly record struct Folders(string Data, string Cache, string Pictures);

    private static EngineState.PathState S => EngineState.Current.Paths;

    /// <summary>The persistent data folder (settings, favourites, version record, catalogues, logs).</summary>
    public static string persistentDataPath
    {
        get
        {
            var s = S;
            lock (s.Gate) return Ensure(Current(s).Data, ref s.DataMade);
        }
    }

    /// <summary>The cache folder (downloaded bundles): may be cleared without losing user data.</summary>
    public static string cachePath
    {
        get
        {
            var s = S;
            lock (s.Gate) return Ensure(Current(s).Cache, ref s.CacheMade);
        }
    }

    /// <summary>The user's pictures folder.</summary>
    public static string picturesPath
    {
        get
        {
            var s = S;
            lock (s.Gate) return Ensure(Current(s).Pictures, ref s.PicturesMade);
        }
    }

    /// <summary>Replaces the folders; a null keeps (or returns to) the default of that folder.</summary>
    public static void Configure(string? dataDir = null, string? cacheDir = null, string? picturesDir = null)
    {
        var s = S;
        lock (s.Gate)
        {
            s.DataOverride = Normalise(dataDir);
            s.CacheOverride = Normalise(cacheDir);
            s.PicturesOverride = Normalise(picturesDir);
            s.Resolved = null;
            s.DataMade = s.CacheMade = s.PicturesMade = false;
        }
    }

    /// <summary>Resolves the folders again on next use (the application's name changed).</summary>
    internal static void ForgetResolved()
    {
        var s = S;
        lock (s.Gate)
        {
            s.Resolved = null;
            s.DataMade = s.CacheMade = s.PicturesMade = false;
        }
    }

    private static Folders Current(EngineState.PathState s)
    {
        if (s.Resolved is { } r) return r;
        var defaults = s.DataOverride != null && s.CacheOverride != null && s.PicturesOverride != null
            ? default
            : Resolve(ProcessEnvironment(), Home());
        var f = new Folders(s.DataOverride ?? defaults.Data, s.CacheOverride ?? defaults.Cache, s.PicturesOverride ?? defaults.Pictures);
        s.Resolved = f;
        return f;
    }

    private static string Ensure(string path, ref bool made)
    {
        if (made) return path;
        try
        {
            Directory.CreateDirectory(path);
            made = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The caller's own file access will fail with the precise reason; say where it started.
            Log.Warning($"cannot create folder {path}: {e.Message}");
        }
        return path;
    }

    /// <summary>The default folders for an environment and home folder, reading user-dirs.dirs from the config folder.</summary>
    internal static Folders Resolve(IDictionary<string, string?> env, string home, string? applicationName = null)
    {
        home = Normalise(home) ?? "/";
        var name = applicationName ?? AppFolderName;
        var data = Path.Combine(BaseDir(env, "XDG_DATA_HOME", home, ".local/share"), name);
        var cache = Path.Combine(BaseDir(env, "XDG_CACHE_HOME", home, ".cache"), name);
        var config = BaseDir(env, "XDG_CONFIG_HOME", home, ".config");

        string? pictures = null;
        try
        {
            var userDirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(userDirs)) pictures = UserDir(File.ReadAllText(userDirs), "XDG_PICTURES_DIR", home);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        return new Folders(data, cache, Normalise(pictures) ?? Path.Combine(home, "Pictures"));
    }

    // Relative values are invalid under the XDG rules and are ignored.
    private static string BaseDir(IDictionary<string, string?> env, string name, string home, string fallback)
    {
        if (env.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) && Path.IsPathRooted(v))
            return Normalise(v)!;
        return Path.Combine(home, fallback);
    }

    /// <summary>
    /// The value of <paramref name="key"/> in a user-dirs.dirs text: lines of the form
    /// KEY="$HOME/Folder" or KEY="/absolute/path", shell-quoted. Null when absent or unusable.
    /// </summary>
    internal static string? UserDir(string text, string key, string home)
    {
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0 || line[..eq].Trim() != key) continue;
            var value = Unquote(line[(eq + 1)..].Trim());
            if (value == null) continue;
            if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) value = home + value[5..];
            else if (value == "${HOME}" || value.StartsWith("${HOME}/", StringComparison.Ordinal)) value = home + value[7..];
            if (!Path.IsPathRooted(value)) continue;
            found = value; // the last assignment wins, as when the shell reads the file
        }
        return found;
    }

    private static string? Unquote(string value)
    {
        if (value.Length == 0) return null;
        if (value[0] != '"') return value.Contains(' ') ? null : value;
        var sb = new StringBuilder();
        for (int i = 1; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '"') return sb.ToString();
            if (c == '\\' && i + 1 < value.Length) c = value[++i];
            sb.Append(c);
        }
        return null; // unterminated quote
    }

    private static string? Normalise(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var full = Path.GetFullPath(path);
        var trimmed = Path.TrimEndingDirectorySeparator(full);
        return trimmed.Length == 0 ? full : trimmed;
    }

    private static string Home()
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    private static Dictionary<string, string?> ProcessEnvironment()
    {
        var env = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            env[(string)e.Key] = e.Value as string;
        return env;
    }
}
