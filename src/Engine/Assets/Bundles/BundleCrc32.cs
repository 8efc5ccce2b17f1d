/*
 * Folds a byte span into a 32-bit checksum with one lookup per byte in a 256-entry table, built
 * once when the type is initialized.
 */
namespace CityWalk.Engine.Assets.Bundles;

/// <summary>CRC-32 (IEEE 802.3, reflected, as zip uses) of a downloaded bundle file.</summary>
internal static class BundleCrc32
{
    private static readonly uint[] s_Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            // The low byte of crc ^ b picks an entry that replaces eight single-bit steps.
            crc = s_Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var i = 0u; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
