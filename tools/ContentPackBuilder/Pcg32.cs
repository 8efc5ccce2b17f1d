namespace CityWalk.ContentPackBuilder;

/// <summary>
/// PCG-XSH-RR 32-bit generator. The pack must rebuild byte for byte on any .NET version, and
/// System.Random promises no stable sequence, so the builder carries its own.
/// </summary>
public sealed class Pcg32
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong _state;
    private readonly ulong _increment;

    public Pcg32(ulong seed, ulong stream = 54)
    {
        _increment = (stream << 1) | 1UL;
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        var old = _state;
        _state = unchecked(old * Multiplier + _increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>Uniform in [0, 1) with 32 bits of resolution.</summary>
    public double NextDouble() => NextUInt() / 4294967296.0;

    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform integer in [min, maxExclusive).</summary>
    public int Next(int min, int maxExclusive)
    {
        if (maxExclusive <= min) throw new ArgumentOutOfRangeException(nameof(maxExclusive), "maxExclusive must exceed min");
        return min + (int)(NextUInt() % (uint)(maxExclusive - min));
    }

    public bool Chance(double probability) => NextDouble() < probability;

    /// <summary>A generator for one concern, so adding draws in one place does not shift another.</summary>
    public Pcg32 Fork(string purpose)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var c in purpose)
        {
            hash ^= c;
            hash = unchecked(hash * 1099511628211UL);
        }
        return new Pcg32(((ulong)NextUInt() << 32 | NextUInt()) ^ hash, hash >> 1);
    }
}
