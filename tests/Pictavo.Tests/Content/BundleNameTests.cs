/*
 * Checks which bundle names are allowed, given that a name becomes a folder inside the cache.
 * Refused names must be turned down by BundleName.IsValid and by the cache methods before anything
 * is written; plain names must map to the path cache/name/version.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

public class BundleNameTests
{
    /// <summary>
    /// A dot is allowed inside a name or at its end, but not at the start or doubled. The 129
    /// letters are refused for length alone, so MaxLength is at most 128.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "", ".", "..", "../x", "x/..", "a/b", "/abs", "a\\b", "..\\x", ".hidden", "a..b", "a\0b", "a\nb", "a\tb",
        "a b", "ä", "名前", "C:x", "a:b", "a*b", "a?b", "%2e%2e", "~", new string('a', 129),
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Cache_refuses_names_with_path_syntax(string name)
    {
        using var dir = new TempFolder();
        var cache = new BundleCache(dir["cache"]);
        var h = Hash128.Parse("v1");
        Assert.False(BundleName.IsValid(name));
        Assert.Throws<ArgumentException>(() => cache.IsVersionCached(name, h));
        Assert.Throws<ArgumentException>(() => cache.ClearAllCachedVersions(name));
        Assert.Throws<ArgumentException>(() => cache.LoadCached(name, h));
        Assert.Throws<ArgumentException>(() => cache.GetCachedVersions(name));
        // ThrowsAsync wants exactly ArgumentException. The three bytes are no bundle either, so
        // this also shows that the name is checked before the content.
        await Assert.ThrowsAsync<ArgumentException>(() => cache.StoreAsync(name, h, new MemoryStream([1, 2, 3]), 3, null, default));
        // Nothing was created anywhere, inside the cache or next to it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir.Path, "*", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("charaicon")]
    [InlineData("fg_lumi")]
    [InlineData("a-b.c")]
    [InlineData("A1")]
    [InlineData("x.")]
    public void Cache_accepts_plain_names(string name)
    {
        using var dir = new TempFolder();
        var cache = new BundleCache(dir["cache"]);
        Assert.True(BundleName.IsValid(name));
        // An allowed name with nothing stored gives false, not an exception.
        Assert.False(cache.IsVersionCached(name, Hash128.Parse("v1")));
        Assert.Equal(Path.Combine(cache.CachePath, name, Hash128.Parse("v1").ToString()), cache.GetBundlePath(name, Hash128.Parse("v1")));
    }

    [Fact]
    public void The_longest_allowed_name_is_accepted() => Assert.True(BundleName.IsValid(new string('a', BundleName.MaxLength)));
}
