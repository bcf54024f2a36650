// The build compiles this task on its own, outside the project's settings.
#nullable enable
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Xml.Linq;
using Microsoft.Build.Framework;
using Microsoft.Build.Utilities;

/// <summary>
/// Writes the licence page the application shows: for every package it ships (as resolved by
/// the build), the licence text the package carries, or else the standard text of its licence
/// expression from the committed licence folder; then the other licences given (fonts, the
/// framework). Packages with the same text share one section. Fails the build when a package
/// has neither, so nothing ships without its licence.
/// </summary>
public sealed class WriteLicensePage : Task
{
    /// <summary>Items "id/version" of the packages shipped.</summary>
    [Required] public ITaskItem[] Packages { get; set; } = Array.Empty<ITaskItem>();

    /// <summary>The NuGet package folder.</summary>
    [Required] public string PackageRoot { get; set; } = "";

    /// <summary>Standard licence texts, named by SPDX identifier ("Zlib.txt").</summary>
    [Required] public string SpdxFolder { get; set; } = "";

    /// <summary>Other licence files; metadata Title (what they cover) and License (the identifier).</summary>
    public ITaskItem[] ExtraLicenses { get; set; } = Array.Empty<ITaskItem>();

    [Required] public string OutputFile { get; set; } = "";

    // One section: what it covers, and its text.
    private sealed class Section
    {
        public Section(List<string> covers, string license, string text) { Covers = covers; License = license; Text = text; }
        public List<string> Covers { get; }
        public string License { get; }
        public string Text { get; }
    }

    public override bool Execute()
    {
        var sections = new List<Section>();
        foreach (var item in Packages.Select(p => p.ItemSpec).Distinct(StringComparer.OrdinalIgnoreCase).OrderBy(s => s, StringComparer.OrdinalIgnoreCase))
        {
            var parts = item.Split('/');
            if (parts.Length != 2) continue;
            var folder = Path.Combine(PackageRoot, parts[0].ToLowerInvariant(), parts[1]);
            var nuspec = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.nuspec").FirstOrDefault() : null;
            string id = parts[0], expression = "", project = "", copyright = "", authors = "";
            if (nuspec != null)
            {
                var meta = XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
                string Field(string name) => meta?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() ?? "";
                id = Field("id").Length > 0 ? Field("id") : id;
                expression = meta?.Elements().FirstOrDefault(e => e.Name.LocalName == "license" && (string)e.Attribute("type") == "expression")?.Value.Trim() ?? "";
                project = Field("projectUrl");
                copyright = Field("copyright");
                authors = Field("authors");
            }
            var text = new StringBuilder();
            if (copyright.Length > 0) text.Append(copyright).Append("\n\n");
            else if (authors.Length > 0) text.Append("Authors: ").Append(authors).Append("\n\n");
            if (project.Length > 0) text.Append(project).Append("\n\n");
            var files = Directory.Exists(folder)
                ? Directory.GetFiles(folder).Where(f => IsLicenceFile(Path.GetFileName(f))).OrderBy(f => f, StringComparer.Ordinal).ToList()
                : new List<string>();
            if (files.Count == 0)
            {
                if (expression.Length == 0)
                {
                    Log.LogError($"package {id} {parts[1]} ships no licence text and names no licence expression");
                    return false;
                }
                foreach (var spdx in expression.Split(new[] { " OR ", " AND ", " WITH ", "(", ")" }, StringSplitOptions.RemoveEmptyEntries).Select(s => s.Trim()).Where(s => s.Length > 0))
                {
                    var standard = Path.Combine(SpdxFolder, spdx + ".txt");
                    if (!File.Exists(standard))
                    {
                        Log.LogError($"package {id} {parts[1]} is under {spdx}, and {standard} holds no text of it");
                        return false;
                    }
                    files.Add(standard);
                }
            }
            foreach (var f in files) text.Append(Normalise(File.ReadAllText(f))).Append("\n\n");
            Add(sections, $"{id} {parts[1]}", expression.Length > 0 ? expression : "see the text", text.ToString());
        }
        foreach (var extra in ExtraLicenses)
        {
            if (!File.Exists(extra.ItemSpec))
            {
                Log.LogError($"licence file {extra.ItemSpec} is missing");
                return false;
            }
            Add(sections, extra.GetMetadata("Title"), extra.GetMetadata("License"), Normalise(File.ReadAllText(extra.ItemSpec)) + "\n");
        }

        var page = new StringBuilder();
        foreach (var s in sections)
        {
            if (page.Length > 0) page.Append('\f').Append('\n');
            page.Append(string.Join(", ", s.Covers)).Append('\n');
            page.Append(s.License).Append('\n');
            page.Append(s.Text.TrimEnd()).Append('\n');
        }
        Directory.CreateDirectory(Path.GetDirectoryName(OutputFile)!);
        var bytes = Encoding.UTF8.GetBytes(page.ToString());
        // Rewritten only when it changed, so an unchanged page does not rebuild the assembly.
        if (!File.Exists(OutputFile) || !File.ReadAllBytes(OutputFile).SequenceEqual(bytes)) File.WriteAllBytes(OutputFile, bytes);
        return true;
    }

    private static void Add(List<Section> sections, string covers, string license, string text)
    {
        // The first lines (copyright, address) differ between packages of one project; the texts match.
        var same = sections.FirstOrDefault(s => s.Text == text);
        if (same != null) same.Covers.Add(covers);
        else sections.Add(new Section(new List<string> { covers }, license, text));
    }

    private static bool IsLicenceFile(string name)
    {
        var upper = name.ToUpperInvariant();
        return upper.StartsWith("LICENSE") || upper.StartsWith("LICENCE") || upper.StartsWith("COPYING")
            || upper.StartsWith("THIRD-PARTY-NOTICES") || upper.StartsWith("THIRDPARTYNOTICES");
    }

    // Plain line ends, no form feeds (they part the sections).
    private static string Normalise(string text) => text.Replace("\r\n", "\n").Replace('\r', '\n').Replace('\f', '\n').Trim('\n', '\uFEFF');
}
