/*
 * Pins how Hash128.Parse reads text. Exactly 32 hex digits of either case are taken as the hash
 * itself, and other text, the empty one included, is hashed. The cases sit on the border between
 * the two ways, with one character too few, one too many or one that is not hex.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

public class Hash128Tests
{
    // The hashed readings are pinned: they key caches on every machine and go into download paths.
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef")]
    [InlineData("00000000000000000000000000000001", "00000000000000000000000000000001")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb924")]
    [InlineData("1", "6b86b273ff34fce19d6b804eff5a3f57")]
    [InlineData("2024/05/01 12:00:00", "f1d03947a28e7f828068287b11f35dc4")]
    [InlineData("ルミ", "7d05ccea26a825103b4a4d6ed4cce4ff")]
    [InlineData("0123456789abcdef0123456789abcde", "8ccdb687eab7f604412da0f662c87d36")]     // 31 digits
    [InlineData("0123456789abcdef0123456789abcdefg", "0960f37af3f064e8e9cff1a9c592badc")]   // 33 characters
    [InlineData(" 0123456789abcdef0123456789abcdef", "fcdf75450efe314d59338b4acccef17e")]   // a space is not trimmed
    [InlineData("g123456789abcdef0123456789abcdef", "bf932e6b0dfc2cab59c96c9fe7eeb13a")]    // 32 characters, not all hex
    public void Parse_reads_hex_as_is_and_hashes_everything_else(string text, string expected)
    {
        var h = Hash128.Parse(text);
        Assert.Equal(expected, h.ToString());
        // The printed form is 32 hex digits, so it takes the as-is way and parsing it again
        // changes nothing.
        Assert.Equal(h, Hash128.Parse(h.ToString()));
    }

    [Fact]
    public void Texts_read_as_the_same_hash_are_equal()
    {
        var a = Hash128.Parse("ABCDEF0123456789ABCDEF0123456789");
        var b = Hash128.Parse("abcdef0123456789abcdef0123456789");
        Assert.True(a == b);
        // Equal hashes need equal hash codes, or a dictionary would miss an entry.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(Hash128.Parse("2024/05/01"), Hash128.Parse("2024/05/02"));
    }

    /// <summary>
    /// Null is an error, unlike the empty text, which has a hash.
    /// </summary>
    [Fact]
    public void Parse_refuses_null() => Assert.Throws<ArgumentNullException>(() => Hash128.Parse(null!));
}
