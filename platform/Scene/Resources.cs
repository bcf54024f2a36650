namespace Pictavo.Platform;

/// <summary>
/// Resources by name: templates registered in code, and packed files (text tables, fonts,
/// sounds) from the application's resource folder or embedded resources.
/// </summary>
public static class Resources
{
    private static EngineState.ResourceState S => EngineState.Current.Resources;
    private static System.Collections.Concurrent.ConcurrentDictionary<string, Template> Templates => S.Templates;
    private static System.Collections.Concurrent.ConcurrentDictionary<string, Func<byte[]?>> Files => S.Files;
    private static System.Collections.Concurrent.ConcurrentDictionary<string, object> Cache => S.Cache;

    /// <summary>Folder of packed resource files ("Resources" beside the executable by default).</summary>
    public static string Folder { get => S.Folder; set => S.Folder = value; }

    public static void RegisterTemplate(string name, Func<Transform?, SceneObject> build) => Templates[name] = new Template(name, build);

    public static void RegisterFile(string name, Func<byte[]?> load) => Files[name] = load;

    public static Template? LoadTemplate(string name)
    {
        if (Templates.TryGetValue(name, out var t)) return t;
        Log.Warning($"template not found: {name}");
        return null;
    }

    /// <summary>Raw bytes of a packed file by name (with or without extension), or null.</summary>
    public static byte[]? LoadBytes(string name)
    {
        if (Files.TryGetValue(name, out var f)) return f();
        if (!IsSafeName(name)) return null;
        var dir = Folder;
        if (!Directory.Exists(dir)) return null;
        var exact = Path.Combine(dir, name);
        if (File.Exists(exact)) return File.ReadAllBytes(exact);
        var folder = Path.GetDirectoryName(exact)!;
        if (!Directory.Exists(folder)) return null;
        var match = Directory.EnumerateFiles(folder, Path.GetFileName(name) + ".*").OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
        return match == null ? null : File.ReadAllBytes(match);
    }

    /// <summary>A packed text file (UTF-8, BOM stripped), cached; null when missing.</summary>
    public static string? LoadText(string name)
    {
        if (Cache.TryGetValue("text:" + name, out var c)) return (string)c;
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        var text = new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
        Cache["text:" + name] = text;
        return text;
    }

    public static void ClearCache() => Cache.Clear();

    // Resource names come from code, but keep them inside the folder all the same.
    private static bool IsSafeName(string name)
        => name.Length > 0 && !Path.IsPathRooted(name) && !name.Split('/', '\\').Any(p => p is ".." or "." or "");
}
