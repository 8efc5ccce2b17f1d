using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace CityWalk.Engine.Assets.Bundles;

/// <summary>
/// A 128-bit bundle version: written as 32 hex digits (the first 16 bytes of SHA-256 over the
/// bundle file, by the content-pack builder). The all-zero value means "no version".
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    private readonly ulong m_High;
    private readonly ulong m_Low;

    public Hash128(ulong high, ulong low)
    {
        m_High = high;
        m_Low = low;
    }

    public bool isValid => m_High != 0 || m_Low != 0;

    /// <summary>Reads exactly 32 hex digits (either case, surrounding blanks ignored).</summary>
    public static Hash128 Parse(string text)
    {
        if (!TryParse(text, out var hash))
        {
            throw new FormatException($"'{text}' is not a bundle hash: expected 32 hex digits.");
        }
        return hash;
    }

    public static bool TryParse([NotNullWhen(true)] string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null)
        {
            return false;
        }
        var digits = text.AsSpan().Trim();
        if (digits.Length != 32
            || !ulong.TryParse(digits[..16], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)
            || !ulong.TryParse(digits[16..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
        {
            return false;
        }
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>The first 16 bytes of <paramref name="bytes"/> as a hash (a SHA-256 digest gives a bundle's hash).</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16)
        {
            throw new ArgumentException("A bundle hash needs 16 bytes.", nameof(bytes));
        }
        return new Hash128(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>The hash of a bundle file's bytes, as the content-pack builder computes it.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> bundleBytes) =>
        FromBytes(System.Security.Cryptography.SHA256.HashData(bundleBytes));

    public override string ToString() =>
        m_High.ToString("x16", CultureInfo.InvariantCulture) + m_Low.ToString("x16", CultureInfo.InvariantCulture);

    public bool Equals(Hash128 other) => m_High == other.m_High && m_Low == other.m_Low;

    public override bool Equals(object? obj) => obj is Hash128 other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(m_High, m_Low);

    public static bool operator ==(Hash128 left, Hash128 right) => left.Equals(right);

    public static bool operator !=(Hash128 left, Hash128 right) => !left.Equals(right);
}
