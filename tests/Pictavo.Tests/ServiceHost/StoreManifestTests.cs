/*
 * Checks the manifest's record of published catalogues, which maps a catalogue path and version to
 * a stored file. Manifest() builds a valid manifest in memory, and each test varies one part of
 * it. Lookups and JSON reading are tested on StoreManifest itself, the rules for its contents
 * through the problem texts of PackChecks.ManifestProblems. No store or service is started.
 */
using Pictavo.ContentService;

namespace Pictavo.Tests.ServiceHost;

/// <summary>The manifest's record of the catalogues published under each catalogue version.</summary>
public sealed class StoreManifestTests
{
    /// <summary>
    /// 64 characters is the length of a SHA-256 in hex, so the made-up checksums have a valid form.
    /// </summary>
    private static readonly string OldSha = new('a', 64);
    private static readonly string NewSha = new('b', 64);

    /// <summary>
    /// The key is derived from path and checksum together; the checks demand this, and the damaged
    /// rows break it on purpose.
    /// </summary>
    private static StoredFile Catalogue(string path, string sha) => new(StoreManifest.FileKey(path, sha), 10, sha);

    /// <summary>
    /// Without an argument the record holds sticker versions s1 (old file) and s2 (current) and
    /// nothing for the other catalogues. Passing an empty dictionary gives a manifest with no
    /// record.
    /// </summary>
    private static StoreManifest Manifest(IReadOnlyDictionary<string, IReadOnlyDictionary<string, StoredFile>>? catalogues = null)
    {
        // A template: below, each bundle name gets a copy that differs in its key alone.
        var bundle = new StoredFile(StoreManifest.BundleKey("sticker", new string('1', 32)), 5, new string('c', 64));
        return new StoreManifest
        {
            App = "1.0.0", Terms = "1", Chara = "c2", Sticker = "s2", Decoration = "d2",
            Files = new Dictionary<string, StoredFile>
            {
                ["asset_character.csv"] = Catalogue("asset_character.csv", NewSha),
                ["asset_sticker.csv"] = Catalogue("asset_sticker.csv", NewSha),
                ["asset_decoration.csv"] = Catalogue("asset_decoration.csv", NewSha),
            },
            Bundles = new[] { "charaicon", "sticker", "decoration" }.ToDictionary(n => n, n => new StoredBundle(new string('1', 32),
                new Dictionary<string, StoredFile> { [new string('1', 32)] = bundle with { Key = StoreManifest.BundleKey(n, new string('1', 32)) } })),
            Catalogues = catalogues ?? new Dictionary<string, IReadOnlyDictionary<string, StoredFile>>
            {
                ["asset_sticker.csv"] = new Dictionary<string, StoredFile> { ["s1"] = Catalogue("asset_sticker.csv", OldSha), ["s2"] = Catalogue("asset_sticker.csv", NewSha) },
            },
        };
    }

    [Fact]
    public void A_catalogue_is_found_for_its_current_and_its_earlier_versions_after_a_round_trip_and_for_no_other()
    {
        // Goes through the written JSON, so the lookups below also prove that the record survives
        // writing and reading.
        var read = StoreManifest.Parse(Manifest().ToJson())!;

        // Shows that the base manifest has no problems, which lets the other tests blame the part
        // they changed.
        Assert.Empty(PackChecks.ManifestProblems(read));
        Assert.Equal(OldSha, read.CatalogueOf("asset_sticker.csv", "s1")?.Sha256);
        Assert.Equal(NewSha, read.CatalogueOf("asset_sticker.csv", "s2")?.Sha256);
        // The current one even where the record has no entry for it.
        Assert.Equal(NewSha, read.CatalogueOf("asset_character.csv", "c2")?.Sha256);
        // These misses differ: a version never recorded, a version in the wrong case, a version
        // that belongs to another catalogue, and a path that is no catalogue.
        Assert.Null(read.CatalogueOf("asset_character.csv", "c1"));
        Assert.Null(read.CatalogueOf("asset_sticker.csv", "S1"));
        Assert.Null(read.CatalogueOf("asset_sticker.csv", "c2"));
        Assert.Null(read.CatalogueOf("icon/a.png", "s1"));
    }

    [Fact]
    public void A_manifest_without_the_record_reads_as_before_and_writes_no_record()
    {
        var json = Manifest(new Dictionary<string, IReadOnlyDictionary<string, StoredFile>>()).ToJson();
        // Spaces are removed first so that the spacing the writer puts after a colon cannot hide
        // the member.
        Assert.DoesNotContain("catalogues\":{", System.Text.Encoding.UTF8.GetString(json).Replace(" ", ""));

        var read = StoreManifest.Parse(json)!;
        Assert.Empty(read.Catalogues);
        // Version s2 is found through the current files, as it equals the manifest's sticker
        // version; s1 could have come from the record alone.
        Assert.Equal(NewSha, read.CatalogueOf("asset_sticker.csv", "s2")?.Sha256);
        Assert.Null(read.CatalogueOf("asset_sticker.csv", "s1"));
    }

    /// <summary>
    /// Columns are the catalogue path, the version, the stored file and a part of the expected
    /// message. A line break in a version appears as "?" in the message, so the problem stays on
    /// one line.
    /// </summary>
    public static TheoryData<string, string, StoredFile, string> DamagedRecords => new()
    {
        { "asset_other.csv", "s1", Catalogue("asset_other.csv", OldSha), "is no catalogue" },
        { "asset_sticker.csv", "", Catalogue("asset_sticker.csv", OldSha), "version \"\"" },
        { "asset_sticker.csv", "s\n1", Catalogue("asset_sticker.csv", OldSha), "version \"s?1\"" },
        { "asset_sticker.csv", new string('v', 129), Catalogue("asset_sticker.csv", OldSha), "not one of its checksum" },
        { "asset_sticker.csv", "s1", Catalogue("asset_sticker.csv", OldSha) with { Key = "catalogues/asset_sticker.csv/other" }, "not one of its checksum" },
        { "asset_sticker.csv", "s1", Catalogue("asset_character.csv", OldSha), "not one of its checksum" },
        { "asset_sticker.csv", "s1", new StoredFile(StoreManifest.FileKey("asset_sticker.csv", "XYZ"), 10, "XYZ"), "not one of its checksum" },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_record_entry_that_is_not_a_catalogue_under_a_plain_version_at_its_own_key_is_a_problem(string path, string version, StoredFile file, string problem)
    {
        var manifest = Manifest(new Dictionary<string, IReadOnlyDictionary<string, StoredFile>>
        {
            [path] = new Dictionary<string, StoredFile> { [version] = file },
        });

        var problems = PackChecks.ManifestProblems(manifest);

        // Looks for one matching problem and allows others beside it, since a single damaged entry
        // may break several rules.
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column says whether the version is acceptable. A control character and an invisible
    /// zero-width space are not, while non-ASCII text is. An empty current version is accepted
    /// here, although an empty version inside the record is a problem.
    /// </summary>
    [Theory]
    [InlineData("sticker", "s\u0007", false)]
    [InlineData("chara", "c\u200b1", false)]
    [InlineData("decoration", "", true)]
    [InlineData("sticker", "二百", true)]
    public void Catalogue_versions_are_texts_a_client_can_send_back(string member, string version, bool served)
    {
        var m = Manifest();
        // Catalogues is left out of the copy, so entries recorded for s1 and s2 play no part when
        // the sticker version changes.
        var manifest = new StoreManifest
        {
            App = m.App, Terms = m.Terms, Files = m.Files, Bundles = m.Bundles,
            Chara = member == "chara" ? version : m.Chara,
            Sticker = member == "sticker" ? version : m.Sticker,
            Decoration = member == "decoration" ? version : m.Decoration,
        };

        var problems = PackChecks.ManifestProblems(manifest);

        // Counts just the problems that begin with the changed member's name and a space, such as
        // "sticker ", so a problem of another kind cannot decide the result.
        Assert.Equal(served, !problems.Any(p => p.StartsWith(member + " ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The three shapes fail at different depths: the record is an array, the versions of a path
    /// are an array, and a stored file has a key but lacks its other members.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"asset_sticker.csv\":[]}")]
    [InlineData("{\"asset_sticker.csv\":{\"s1\":{\"key\":\"k\"}}}")]
    public void A_record_that_is_not_one_makes_the_manifest_none(string record)
    {
        var json = System.Text.Encoding.UTF8.GetString(Manifest(new Dictionary<string, IReadOnlyDictionary<string, StoredFile>>()).ToJson());
        // Cuts the final brace and appends the member, so {"app":...} becomes
        // {"app":...,"catalogues":[]}. The base has to be written without a record, or the member
        // would appear twice.
        var damaged = json[..json.LastIndexOf('}')] + ",\"catalogues\":" + record + "}";

        // The undamaged text parses, so the null below is due to the spliced record.
        Assert.NotNull(StoreManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json)));
        Assert.Null(StoreManifest.Parse(System.Text.Encoding.UTF8.GetBytes(damaged)));
    }
}
