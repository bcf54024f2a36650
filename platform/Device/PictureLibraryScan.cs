namespace Pictavo.Platform;

/// <summary>One picture file of the library and its modification time.</summary>
public readonly record struct LibraryPicture(string path, DateTime modifiedUtc, long length);

/// <summary>A section of the library: a folder's pictures, newest first.</summary>
public sealed record LibrarySection(string name, string folder, IReadOnlyList<LibraryPicture> pictures);

/// <summary>Reads the library's folders: the picture files directly inside one folder, newest first.</summary>
public static class PictureLibraryScan
{
    /// <summary>The picture files of <paramref name="folder"/> (not of its sub-folders), newest first; none when it cannot be read.</summary>
    public static List<LibraryPicture> ListFolder(string folder)
    {
        var list = new List<LibraryPicture>();
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return list;
            foreach (var f in dir.EnumerateFiles("*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden }))
            {
                if (f.Name.StartsWith('.') || !PictureDecoder.HasPictureExtension(f.Name)) continue;
                list.Add(new LibraryPicture(f.FullName, f.LastWriteTimeUtc, f.Length));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"cannot read the folder {folder}: {e.Message}");
        }
        list.Sort((a, b) => b.modifiedUtc != a.modifiedUtc ? b.modifiedUtc.CompareTo(a.modifiedUtc) : string.CompareOrdinal(a.path, b.path));
        return list;
    }

    /// <summary>The visible sub-folders of <paramref name="folder"/>, one level, leaving out <paramref name="except"/>.</summary>
    public static List<string> SubFolders(string folder, IEnumerable<string> except)
    {
        var skip = new HashSet<string>(except.Select(Full), StringComparer.Ordinal);
        var list = new List<string>();
        try
        {
            var dir = new DirectoryInfo(folder);
            if (!dir.Exists) return list;
            foreach (var d in dir.EnumerateDirectories("*", new EnumerationOptions { IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden }))
                if (!d.Name.StartsWith('.') && !skip.Contains(Full(d.FullName))) list.Add(d.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Warning($"cannot read the folder {folder}: {e.Message}");
        }
        list.Sort(StringComparer.CurrentCultureIgnoreCase);
        return list;
    }

    private static string Full(string p) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(p));
}
