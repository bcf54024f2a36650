namespace Pictavo.Tests;

/// <summary>The checkout the tests were built from: its scripts and files as a user has them.</summary>
internal static class RepositoryFolder
{
    public static string Root { get; } = Find();

    public static string File(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "test.sh")) && System.IO.File.Exists(Path.Combine(dir.FullName, "Pictavo.sln"))) return dir.FullName;
        throw new InvalidOperationException("test.sh not found above " + AppContext.BaseDirectory);
    }
}
