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

    private static readonly object Gate = new();
    private static string? _dataOverride, _cacheOverride, _picturesOverride;
    private static Folders? _resolved;
    private static bool _dataMade, _cacheMade, _picturesMade;

    /// <summary>The persistent data folder (settings, favourites, version record, catalogues, logs).</summary>
    public static string persistentDataPath
    {
        get
        {
            lock (Gate) return Ensure(Current().Data, ref _dataMade);
        }
    }

    /// <summary>The cache folder (downloaded bundles): may be cleared without losing user data.</summary>
    public static string cachePath
    {
        get
        {
            lock (Gate) return Ensure(Current().Cache, ref _cacheMade);
        }
    }

    /// <summary>The user's pictures folder.</summary>
    public static string picturesPath
    {
        get
        {
            lock (Gate) return Ensure(Current().Pictures, ref _picturesMade);
        }
    }

    /// <summary>Replaces the folders; a null keeps (or returns to) the default of that folder.</summary>
    public static void Configure(string? dataDir = null, string? cacheDir = null, string? picturesDir = null)
    {
        lock (Gate)
        {
            _dataOverride = Normalise(dataDir);
            _cacheOverride = Normalise(cacheDir);
            _picturesOverride = Normalise(picturesDir);
            _resolved = null;
            _dataMade = _cacheMade = _picturesMade = false;
        }
    }

    /// <summary>Resolves the folders again on next use (the application's name changed).</summary>
    internal static void ForgetResolved()
    {
        lock (Gate)
        {
            _resolved = null;
            _dataMade = _cacheMade = _picturesMade = false;
        }
    }

    private static Folders Current()
    {
        if (_resolved is { } r) return r;
        var defaults = _dataOverride != null && _cacheOverride != null && _picturesOverride != null
            ? default
            : Resolve(ProcessEnvironment(), Home());
        var f = new Folders(_dataOverride ?? defaults.Data, _cacheOverride ?? defaults.Cache, _picturesOverride ?? defaults.Pictures);
        _resolved = f;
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
