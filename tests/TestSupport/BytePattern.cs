namespace CityWalk.TestSupport;

/// <summary>Test bodies that differ at every offset, so truncated or shifted transfers show.</summary>
public static class BytePattern
{
    public static byte[] Of(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)(i * 31 + i / 251);
        }
        return bytes;
    }
}
