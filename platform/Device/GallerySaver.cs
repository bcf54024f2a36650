using System.Runtime.InteropServices;

namespace Pictavo.Platform;

public enum GallerySaveStatus
{
    Saved,
    /// <summary>The album or file name, or the data, was not acceptable; nothing was written.</summary>
    Refused,
    /// <summary>Writing failed (disk full, no access); nothing was left behind.</summary>
    Failed,
}

/// <summary>What a save to the gallery did: the picture's path when saved, the reason otherwise.</summary>
public sealed record GallerySaveResult(GallerySaveStatus status, string? path, string? error)
{
    public bool saved => status == GallerySaveStatus.Saved;

    /// <summary>The failure of the write, when it was one (for the words that tell the user why).</summary>
    public Exception? cause { get; init; }

    public override string ToString() => saved ? $"Granted ({path})" : $"{status} ({error})";
}

/// <summary>
/// Saves pictures into album folders under one pictures folder. A save never replaces a picture:
/// when the name is taken the next free "Name (2).png", "Name (3).png", … is used, and the
/// choice is safe against saves running at the same time. The file appears complete or not at all.
/// </summary>
public sealed partial class GallerySaver
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private const int MaxNameLength = 200;
    private const int MaxNumber = 100_000;
    private const int EEXIST = 17;

    public GallerySaver(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root { get; }

    public GallerySaveResult Save(byte[] png, string album, string fileName)
    {
        if (png == null || png.Length < PngSignature.Length || !png.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            return Refuse("the data is not a PNG picture");
        if (CheckName(album, "album") is { } badAlbum) return Refuse(badAlbum);
        if (CheckName(fileName, "file name") is { } badFile) return Refuse(badFile);

        var folder = Path.GetFullPath(Path.Combine(Root, album));
        if (Path.GetDirectoryName(folder) != Root) return Refuse($"album \"{album}\" is outside the pictures folder");

        string? tmp = null;
        try
        {
            Directory.CreateDirectory(folder);
            tmp = Path.Combine(folder, $".{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                fs.Write(png);
                fs.Flush(true);
            }
            var ext = Path.GetExtension(fileName);
            var stem = fileName[..^ext.Length];
            if (stem.Length == 0) (stem, ext) = (fileName, "");
            for (int n = 1; n <= MaxNumber; n++)
            {
                var target = Path.Combine(folder, n == 1 ? fileName : $"{stem} ({n}){ext}");
                if (TryPublish(tmp, target))
                {
                    tmp = null;
                    Log.Info($"saved picture {target}");
                    return new GallerySaveResult(GallerySaveStatus.Saved, target, null);
                }
            }
            return Fail($"no free name for {fileName} in {folder}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(ex.Message) with { cause = ex };
        }
        finally
        {
            if (tmp != null) TryDelete(tmp);
        }
    }

    /// <summary>The same save on a worker thread; the continuation of an await resumes on the main thread.</summary>
    public Task<GallerySaveResult> SaveAsync(byte[] png, string album, string fileName) => Task.Run(() => Save(png, album, fileName));

    /// <summary>Null when <paramref name="name"/> is one plain name inside a folder, else why not.</summary>
    internal static string? CheckName(string? name, string what)
    {
        if (string.IsNullOrWhiteSpace(name)) return $"the {what} is empty";
        if (name.Length > MaxNameLength) return $"the {what} is longer than {MaxNameLength} characters";
        if (name != name.Trim()) return $"the {what} \"{name}\" starts or ends with a space";
        if (name is "." or ".." || name[0] == '.') return $"the {what} \"{name}\" is hidden or names a parent folder";
        foreach (char c in name)
            if (c is '/' or '\\' || char.IsControl(c)) return $"the {what} \"{name}\" contains '{(char.IsControl(c) ? '?' : c)}'";
        return null;
    }

    // The picture appears under its final name only when that name was free, even with saves racing:
    // a hard link fails when the name exists, where a rename would replace it.
    private static bool TryPublish(string tmp, string target)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                if (link(tmp, target) == 0)
                {
                    TryDelete(tmp);
                    return true;
                }
                if (Marshal.GetLastPInvokeError() == EEXIST) return false;
                // No hard links on this file system: fall through to claiming the name first.
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        }
        try
        {
            using (new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
        }
        catch (IOException) when (File.Exists(target) || Directory.Exists(target))
        {
            return false;
        }
        File.Move(tmp, target, overwrite: true);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int link(string oldPath, string newPath);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static GallerySaveResult Refuse(string why)
    {
        Log.Warning($"picture not saved: {why}");
        return new GallerySaveResult(GallerySaveStatus.Refused, null, why);
    }

    private static GallerySaveResult Fail(string why)
    {
        Log.Error($"picture not saved: {why}");
        return new GallerySaveResult(GallerySaveStatus.Failed, null, why);
    }
}
