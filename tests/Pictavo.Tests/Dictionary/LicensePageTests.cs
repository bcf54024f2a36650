namespace Pictavo.Tests.Dictionary;

/// <summary>The licence page packed by the build: every package the application ships, and the fonts and the framework, each with its full licence text.</summary>
public sealed class LicensePageTests
{
    // The packages of the application's own dependency file, as "id/version".
    private static string[] Shipped()
    {
        using var deps = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Pictavo.deps.json")));
        return deps.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() == "package")
            .Select(l => l.Name)
            .ToArray();
    }

    // A sentence of each licence's full text (not only its name).
    public static TheoryData<string, string, string> Covered => new()
    {
        { "Raylib-cs", "Zlib", "This notice may not be removed or altered from any source distribution." },
        { "SkiaSharp", "MIT", "THE SOFTWARE IS PROVIDED \"AS IS\", WITHOUT WARRANTY OF ANY KIND" },
        { "HarfBuzzSharp", "MIT", "THE SOFTWARE IS PROVIDED \"AS IS\", WITHOUT WARRANTY OF ANY KIND" },
        { "FlashCap", "Apache-2.0", "END OF TERMS AND CONDITIONS" },
        { "M+ FONTS", "OFL-1.1", "PERMISSION & CONDITIONS" },
        { "Noto Sans CJK", "OFL-1.1", "PERMISSION & CONDITIONS" },
        { ".NET and ASP.NET Core", "MIT", "Permission is hereby granted, free of charge" },
    };

    [Theory]
    [MemberData(nameof(Covered))]
    public void Each_shipped_part_has_its_licence_in_full(string part, string license, string sentence)
    {
        var section = LicensePage.SectionOf(part);
        Assert.NotNull(section);
        Assert.Equal(license, section!.License);
        Assert.Contains(sentence, section.Text);
    }

    [Fact]
    public void Every_package_the_application_ships_is_on_the_page_with_its_version()
    {
        var packages = Shipped();
        Assert.Contains(packages, p => p.StartsWith("FlashCap/", StringComparison.Ordinal));
        var covered = LicensePage.Sections.SelectMany(s => s.Covers.Split(", ")).ToHashSet();
        foreach (var p in packages) Assert.Contains(p.Replace('/', ' '), covered);
    }
}
