/*
 * Pins the behaviour of Pcg32 that generated towns rest on: the exact sequence of a seed, the
 * range of Next and the streams made by Fork.
 */
namespace CityWalk.ContentPackBuilder.Tests;

public class Pcg32Tests
{
    // The reference sequence of PCG-XSH-RR for seed 42, stream 54: if these change, every
    // generated town changes with them.
    [Fact]
    public void Sequence_matches_the_reference_generator()
    {
        var random = new Pcg32(42, 54);
        Assert.Equal([0xa15c02b7u, 0x7b47f409u, 0xba1d3330u, 0x83d2f293u, 0xbfa4784bu, 0xcbed606eu], Enumerable.Range(0, 6).Select(_ => random.NextUInt()));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(10, 1000)]
    public void Next_stays_in_its_range(int min, int max)
    {
        // The upper bound is exclusive: (0, 1) may give only 0, and (-3, 4) gives -3 to 3. The
        // fixed seed makes a failure repeatable.
        var random = new Pcg32(7);
        for (var i = 0; i < 2000; i++) Assert.InRange(random.Next(min, max), min, max - 1);
    }

    [Fact]
    public void Forks_for_different_purposes_differ_and_repeat()
    {
        Assert.NotEqual(new Pcg32(1).Fork("shape").NextUInt(), new Pcg32(1).Fork("lots").NextUInt());
        Assert.Equal(new Pcg32(1).Fork("lots").NextUInt(), new Pcg32(1).Fork("lots").NextUInt());
    }
}
