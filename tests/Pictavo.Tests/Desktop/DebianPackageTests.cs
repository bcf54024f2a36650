/*
 * Builds the Debian package with the repository's script and checks the finished file: its name,
 * control fields, contents, lintian's verdict and a full install, run and removal. BuiltPackage is
 * an xUnit class fixture, so the build runs once before the tests and they share its result. The
 * tests query the package through command-line tools, so bash, dpkg-deb and lintian must be
 * installed, and the last test needs root.
 */
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Desktop;

/// <summary>The Debian package, built by packaging/build-deb.sh once for the class.</summary>
public sealed class BuiltPackage : IDisposable
{
    private readonly TempFolder _folder = new();

    public BuiltPackage()
    {
        var (code, output) = Commands.Run("bash", RepositoryFolder.File("packaging", "build-deb.sh"), _folder.Path);
        // An exception in a fixture's constructor fails the tests of the class, so the script's
        // output is put in the message to show the cause.
        if (code != 0) throw new InvalidOperationException($"build-deb.sh failed ({code}): {output}");
        // The script must print the package's path as its last line; build messages before it are
        // ignored.
        Path = output.Trim().Split('\n')[^1];
    }

    /// <summary>
    /// Inside this class the name hides System.IO.Path; the test class below still means the
    /// framework's.
    /// </summary>
    public string Path { get; }

    /// <summary>
    /// Each listing line has mode, owner, size, date, time and name, so the name is column 5
    /// counted from 0. A name with a space would be cut at the space.
    /// </summary>
    public string[] Contents() =>
        Commands.Run("dpkg-deb", "--contents", Path).output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[5]).ToArray();

    public string Field(string name) => Commands.Run("dpkg-deb", "--field", Path, name).output.Trim();

    public void Dispose() => _folder.Dispose();
}

/// <summary>
/// The package installs like any other: under /usr, with its menu entry, icons and AppStream
/// data, depending on the system's libraries and no .NET runtime package, clean to lintian; and
/// installing it, running it and removing it leave the system as it was (in a throwaway root).
/// </summary>
public sealed class DebianPackageTests(BuiltPackage package) : IClassFixture<BuiltPackage>
{
    private const string Id = "org.pictavo.Pictavo";

    [Fact]
    public void The_package_is_named_for_the_programs_version()
    {
        Assert.Equal($"pictavo_{Program.Version}_amd64.deb", Path.GetFileName(package.Path));
        Assert.Equal(Program.Version, package.Field("Version"));
    }

    public static TheoryData<string> InstalledFiles()
    {
        var data = new TheoryData<string>
        {
            "./usr/bin/pictavo", "./usr/lib/pictavo/pictavo", "./usr/lib/pictavo/Pictavo.dll", "./usr/lib/pictavo/licenses.txt",
            "./usr/lib/pictavo/fonts/", "./usr/lib/pictavo/Resources/systemMessage.csv", "./usr/lib/pictavo/libraylib.so",
            $"./usr/share/applications/{Id}.desktop", $"./usr/share/metainfo/{Id}.metainfo.xml",
            $"./usr/share/icons/hicolor/scalable/apps/{Id}.svg", "./usr/share/doc/pictavo/copyright", "./usr/share/man/man1/pictavo.1.gz",
        };
        // Nine bitmap sizes join the twelve paths above, which makes 21 cases. Paths must match
        // the listing exactly: they start with "./", and a directory ends with a slash, as fonts/
        // does.
        foreach (var size in new[] { 16, 22, 24, 32, 48, 64, 128, 256, 512 }) data.Add($"./usr/share/icons/hicolor/{size}x{size}/apps/{Id}.png");
        return data;
    }

    [Theory]
    [MemberData(nameof(InstalledFiles))]
    public void The_package_installs_the_program_and_its_desktop_files_under_usr(string path)
    {
        var contents = package.Contents();
        Assert.Contains(path, contents);
        // The listing also holds the root entry "./", which is the one path allowed outside
        // ./usr/.
        Assert.All(contents, p => Assert.True(p == "./" || p.StartsWith("./usr/", StringComparison.Ordinal), $"{p} is outside /usr"));
    }

    [Fact]
    public void The_package_depends_on_the_systems_libraries_and_no_dotnet_runtime_package()
    {
        var depends = package.Field("Depends").Split(',', StringSplitOptions.TrimEntries);
        // Needed names are compared whole, so an entry with a version condition, such as "libgl1
        // (>= 1)", would not match. The runtime check below searches inside the entries instead.
        foreach (var needed in new[] { "libgl1", "libx11-6", "libfontconfig1", "xdg-utils" }) Assert.Contains(needed, depends);
        Assert.DoesNotContain(depends, d => d.Contains("dotnet", StringComparison.Ordinal) || d.Contains("aspnetcore", StringComparison.Ordinal));
    }

    [Fact]
    public void Lintian_finds_no_errors()
    {
        var (code, output) = Commands.Run("lintian", package.Path);
        var errors = output.Split('\n').Where(l => l.StartsWith("E: ", StringComparison.Ordinal)).ToList();
        // Both conditions must hold: no line starting with "E: " and exit code 0. Warnings alone
        // pass as long as lintian still ends with 0.
        Assert.True(errors.Count == 0 && code == 0, output);
    }

    [Fact]
    public void Installing_running_and_removing_the_package_leave_the_system_as_it_was()
    {
        // The throwaway root is an overlay mounted in a namespace of its own: that needs root.
        var (code, output) = Commands.RunAsRoot(RepositoryFolder.File("packaging", "check-deb.sh"), [package.Path]);
        Assert.True(code == 0, output);
        // These phrases are printed during the check, so rewording them in the script or the
        // program means changing them here too.
        Assert.Contains($"Pictavo {Program.Version}", output);
        Assert.Contains("user data: ", output);
        Assert.Contains("== the system is as it was", output);
    }
}
