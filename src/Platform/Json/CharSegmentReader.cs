namespace CityWalk.Platform.Json;

/// <summary>A reader over the first characters of a buffer, which stays the caller's: a string reader without the string.</summary>
internal sealed class CharSegmentReader(char[] chars, int length) : TextReader
{
    private int m_Position;

    public override int Peek() => m_Position < length ? chars[m_Position] : -1;

    public override int Read() => m_Position < length ? chars[m_Position++] : -1;

    public override int Read(char[] buffer, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, buffer.Length - index);
        var read = Math.Min(count, length - m_Position);
        Array.Copy(chars, m_Position, buffer, index, read);
        m_Position += read;
        return read;
    }
}
