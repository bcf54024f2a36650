using Pictavo.Content;
using Pictavo.Tests.ServiceHost;

namespace Pictavo.Tests.Startup;

/// <summary>
/// The small pack of <see cref="StorePacks"/> (one character, two stickers, one decoration,
/// tiny pictures) built once; each test gets its own copy to serve.
/// </summary>
internal static class StartupPack
{
    private static readonly Lazy<string> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string Root => Built.Value;

    public static PackVersions Versions => PackBuilder.ReadVersions(Root)!;

    /// <summary>A copy of the pack under <paramref name="folder"/>.</summary>
    public static string CopyTo(string folder)
    {
        var target = Path.Combine(folder, "pack");
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    private static string Build()
    {
        var root = Path.Combine(Path.GetTempPath(), "pictavo-startup-pack-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        var pack = StorePacks.Build(root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        };
        return pack;
    }
}
