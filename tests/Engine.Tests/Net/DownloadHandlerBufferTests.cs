/*
 * Passes a whole body through the buffer's begin, receive and finish steps, then compares its text
 * and its raw bytes.
 */
using System.Text;
using CityWalk.Engine.Net;

namespace CityWalk.Engine.Tests.Net;

public sealed class DownloadHandlerBufferTests
{
    /// <summary>
    /// The mark is EF BB BF; after the letter a it is kept as U+FEFF.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "{}")]
    [InlineData(new byte[] { (byte)'{', (byte)'}' }, "{}")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "")]
    [InlineData(new byte[] { (byte)'a', 0xEF, 0xBB, 0xBF }, "a\uFEFF")]
    public async Task TheTextOfAnAnswerLeavesOutALeadingByteOrderMarkOnly(byte[] body, string text)
    {
        var handler = new DownloadHandlerBuffer();
        await handler.BeginAsync(body.Length, CancellationToken.None);
        await handler.ReceiveAsync(body, CancellationToken.None);
        handler.Finish(succeeded: true);
        Assert.Equal(text, handler.text);
        // The raw bytes keep the mark even where the text drops it.
        Assert.Equal(body, handler.data);
    }
}
