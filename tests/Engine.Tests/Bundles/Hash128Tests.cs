/*
 * Checks that Hash128 parses exactly 32 hex digits, prints them in lower case, and computes its
 * value from a SHA-256 digest.
 */
using System.Security.Cryptography;
using CityWalk.Engine.Assets.Bundles;

namespace CityWalk.Engine.Tests.Bundles;

public sealed class Hash128Tests
{
    /// <summary>
    /// Upper case and surrounding spaces are accepted on input but do not survive into the written
    /// form.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcdef")]
    [InlineData("  00000000000000000000000000000001 ", "00000000000000000000000000000001")]
    public void ParsesThirtyTwoHexDigitsAndWritesLowerCase(string text, string written)
    {
        Assert.Equal(written, Hash128.Parse(text).ToString());
        Assert.Equal(Hash128.Parse(text), Hash128.Parse(written));
    }

    /// <summary>
    /// The cases are empty text, 31 digits, 33 digits, and three texts of the right length holding
    /// a "g", a sign or an inner space. Lenient number parsing could accept the last two.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("+123456789abcdef0123456789abcdef")]
    [InlineData("0123456789abcdef 123456789abcdef")]
    public void RefusesAnythingElse(string text)
    {
        Assert.False(Hash128.TryParse(text, out _));
        Assert.Throws<FormatException>(() => Hash128.Parse(text));
    }

    [Fact]
    public void ComputeIsTheFirstSixteenBytesOfSha256()
    {
        var bytes = "bundle bytes"u8.ToArray();
        // Two hex digits stand for one byte, so the first 32 characters cover 16 bytes.
        var expected = Convert.ToHexStringLower(SHA256.HashData(bytes))[..32];

        Assert.Equal(expected, Hash128.Compute(bytes).ToString());
        Assert.False(default(Hash128).isValid);
    }
}
