/*
 * Holds the packaged .desktop and metainfo files to account, reading both straight from the
 * repository's packaging folder. Two outside checkers judge the format, while the tests parse the
 * files themselves to compare what they say with App, Program and PictureDecoder. Entry and
 * Metainfo read their file anew on each call, so the tests share no parsed state. PictureTypes
 * feeds two tests that together pin the MIME list from both sides: one decodes a sample of each
 * type, the other compares the whole list.
 */
using System.Xml.Linq;
using Pictavo.Platform;
using Pictavo.Tests.Picker;
using Pictavo.Tests.Storage;
using SkiaSharp;

namespace Pictavo.Tests.Desktop;

/// <summary>
/// The menu entry and the AppStream data that the package installs: valid to the desktop's own
/// checkers, in the four languages, declaring the picture types the import really reads, and
/// agreeing with each other and with the program.
/// </summary>
public sealed class DesktopFilesTests
{
    private const string Id = "org.pictavo.Pictavo";
    private static readonly string DesktopFile = RepositoryFolder.File("packaging", Id + ".desktop");
    private static readonly string MetainfoFile = RepositoryFolder.File("packaging", Id + ".metainfo.xml");

    /// <summary>The keys of the [Desktop Entry] group.</summary>
    private static Dictionary<string, string> Entry()
    {
        // Keys keep their locale suffix and are compared by exact case. A key repeated within the
        // group keeps its last value.
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        bool inGroup = false;
        foreach (var line in File.ReadAllLines(DesktopFile))
        {
            // A line that opens with '[' is a group header, so keys of a later group, such as an
            // action, are not mixed in with the entry's own.
            if (line.StartsWith('[')) inGroup = line == "[Desktop Entry]";
            else if (inGroup && line.IndexOf('=') is > 0 and var eq) keys[line[..eq]] = line[(eq + 1)..];
        }
        return keys;
    }

    private static XElement Metainfo() => XDocument.Load(MetainfoFile).Root!;

    public static TheoryData<string, string[]> Checkers => new()
    {
        { "desktop-file-validate", new[] { DesktopFile } },
        { "appstreamcli", new[] { "validate", "--no-net", MetainfoFile } },
    };

    /// <summary>
    /// Both tools have to be installed where the tests run. An exit code of zero counts as a pass,
    /// and --no-net keeps appstreamcli from looking up the addresses named in the metainfo.
    /// </summary>
    [Theory]
    [MemberData(nameof(Checkers))]
    public void The_desktops_checker_finds_nothing_wrong(string tool, string[] args)
    {
        var (code, output) = Commands.Run(tool, args);
        Assert.True(code == 0, $"{tool}: {output}");
    }

    [Theory]
    [InlineData("Name")]
    [InlineData("GenericName")]
    [InlineData("Comment")]
    [InlineData("Keywords")]
    public void The_menu_entry_speaks_the_four_languages_of_the_interface(string key)
    {
        var entry = Entry();
        // Name is required just in its plain form, since a program's name may stay untranslated;
        // the other keys need the plain form and all three suffixed ones.
        foreach (var locale in new[] { "", "[ja]", "[zh_TW]", "[zh_CN]" })
            if (key != "Name" || locale == "")
                Assert.False(string.IsNullOrWhiteSpace(entry.GetValueOrDefault(key + locale)), $"no {key}{locale}");
        // Catches one translation copied into another locale: three values of which two are equal
        // give 3 against 2. For a Name without translations both counts are 0 and the check
        // passes.
        var translated = new[] { "[ja]", "[zh_TW]", "[zh_CN]" }.Select(l => entry.GetValueOrDefault(key + l)).Where(v => v != null).ToList();
        Assert.Equal(translated.Count, translated.Distinct().Count());
    }

    [Fact]
    public void The_menu_entry_starts_the_installed_command_with_the_chosen_files_and_knows_the_window_by_its_class()
    {
        var entry = Entry();
        // %F is the desktop's field code for a list of files, so several chosen pictures reach a
        // single start as separate arguments.
        Assert.Equal("pictavo %F", entry["Exec"]);
        Assert.Equal("pictavo", entry["TryExec"]);
        Assert.Equal(Id, entry["Icon"]);
        // The window's class is its title when it is made (the windowing library's rule on X11).
        Assert.Equal(App.Identity.WindowTitle, entry["StartupWMClass"]);
        Assert.Contains("Graphics", entry["Categories"].Split(';'));
    }

    // Each picture type the entry declares, with an extension and a real file of that type.
    public static TheoryData<string, string, byte[]> PictureTypes => new()
    {
        { "image/png", ".png", TestPictures.Png(40, 30) },
        { "image/jpeg", ".jpg", TestPictures.Jpeg(40, 30) },
        { "image/webp", ".webp", TestPictures.Encode(SKEncodedImageFormat.Webp, 40, 30) },
        { "image/bmp", ".bmp", TestPictures.Bmp(40, 30, TestPictures.Quarters(40, 30)) },
        { "image/gif", ".gif", TestPictures.TwoFrameGif(40, 30, SKColors.Red, SKColors.Blue) },
    };

    [Theory]
    [MemberData(nameof(PictureTypes))]
    public void Each_picture_type_the_entry_offers_to_open_is_one_the_import_reads(string mime, string extension, byte[] file)
    {
        // The MIME list is separated, and usually also ended, by ';', so the empty last piece is
        // dropped.
        Assert.Contains(mime, Entry()["MimeType"].Split(';', StringSplitOptions.RemoveEmptyEntries));
        using var folder = new TempFolder();
        var path = folder.File("picture" + extension);
        File.WriteAllBytes(path, file);
        Assert.True(PictureDecoder.HasPictureExtension(path));
        var picture = PictureDecoder.DecodeFile(path, 64);
        Assert.Equal((40, 30), (picture.width, picture.height));
    }

    [Fact]
    public void The_entry_offers_no_picture_type_beyond_those_the_import_reads()
    {
        // Both sides are sorted, so the order in the file is free, but a type that is missing,
        // extra or listed twice breaks the equality. A new type needs a row in PictureTypes as
        // well.
        var declared = Entry()["MimeType"].Split(';', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal);
        var tested = PictureTypes.Select(row => (string)row[0]).Order(StringComparer.Ordinal);
        Assert.Equal(tested, declared);
    }

    [Fact]
    public void The_AppStream_data_names_the_menu_entry_the_command_and_the_programs_version()
    {
        var m = Metainfo();
        // The ?. chain turns a missing element into null, which fails the comparison instead of
        // throwing.
        Assert.Equal(Id, m.Element("id")?.Value);
        Assert.Equal(Id + ".desktop", m.Element("launchable")?.Value);
        Assert.Equal("pictavo", m.Element("provides")?.Element("binary")?.Value);
        Assert.False(string.IsNullOrWhiteSpace(m.Element("description")?.Value));
        // The newest release comes first.
        Assert.Equal(Program.Version, m.Element("releases")?.Elements("release").First().Attribute("version")?.Value);
        // AppStream writes these locales with a hyphen in xml:lang, where the desktop entry uses
        // an underscore.
        foreach (var lang in new[] { "ja", "zh-TW", "zh-CN" })
            Assert.Contains(m.Elements("summary"), s => (string?)s.Attribute(XNamespace.Xml + "lang") == lang);
    }

    [Fact]
    public void Each_screenshot_of_the_AppStream_data_is_one_of_the_projects_own()
    {
        var images = Metainfo().Element("screenshots")!.Elements("screenshot").Select(s => s.Element("image")!.Value).ToList();
        Assert.NotEmpty(images);
        foreach (var url in images)
        {
            // The last segment of the address is the bare file name: a path of /a/shots/main.png
            // gives main.png, which must exist in docs/screenshots.
            var name = new Uri(url).Segments[^1];
            Assert.True(File.Exists(RepositoryFolder.File("docs", "screenshots", name)), $"{url}: no docs/screenshots/{name}");
        }
    }
}
