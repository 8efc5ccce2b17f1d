/*
 * Downloads pictures and sound clips from a loopback server and checks what the texture and audio
 * handlers make of them, including bodies that are not media and error answers. A test stores
 * bytes under a blob name, builds a request through the service and hands it to Send, which starts
 * it and pumps the main-thread queue until it is done. Only then are the result and the decoded
 * object read, on the test's own thread. Queue, server and service are new for each test.
 */
using System.Buffers.Binary;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.Net;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Tests.Net;

public sealed class MediaDownloadTests : IAsyncLifetime
{
    private readonly MainThreadQueue m_Queue = new();
    private LoopbackServer m_Server = null!;
    private WebRequestService m_Service = null!;

    public async Task InitializeAsync()
    {
        m_Server = await LoopbackServer.StartAsync();
        m_Service = new WebRequestService(m_Queue, new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork));
    }

    public async Task DisposeAsync()
    {
        m_Service.Dispose();
        await m_Server.DisposeAsync();
    }

    private WebRequest Send(WebRequest request)
    {
        request.SendWebRequest();
        // The completion arrives through the queue, so the request would stay unfinished if
        // nothing pumped it here.
        QueuePump.RunUntilDone(m_Queue, request);
        return request;
    }

    [Fact]
    public void TextureDownloadDecodesThePicture()
    {
        var picture = new Texture2D(3, 2, new Color32(10, 20, 30, 255));
        var url = m_Server.Serve("marker.png", picture.EncodeToPNG());
        var request = Send(m_Service.GetTexture(url));

        Assert.Equal(WebRequestResult.Success, request.result);
        var texture = ((DownloadHandlerTexture)request.downloadHandler!).texture!;
        Assert.Equal((3, 2), (texture.width, texture.height));
        // In a 3 by 2 picture (2, 1) is the far corner, the last valid x and y.
        Assert.Equal(new Color32(10, 20, 30, 255), texture.GetPixel(2, 1));
        // The name is the last part of the URL without its extension, so /blob/marker.png gives
        // marker.
        Assert.Equal("marker", texture.name);
    }

    [Fact]
    public void AudioDownloadReadsTheClip()
    {
        var url = m_Server.Serve("tour.wav", Wav(sampleRate: 8000, samples: 4000));
        var request = Send(m_Service.GetAudioClip(url));

        Assert.Equal(WebRequestResult.Success, request.result);
        var clip = ((DownloadHandlerAudioClip)request.downloadHandler!).audioClip!;
        // 4000 samples at 8000 per second last 0.5 seconds.
        Assert.Equal(0.5f, clip.length, 0.001f);
        Assert.Equal("tour", clip.name);
    }

    [Fact]
    public void ABodyThatIsNotMediaIsADataProcessingError()
    {
        // The server sends these bytes with status 200, so the failure comes from decoding and not
        // from the transfer or the status.
        var url = m_Server.Serve("broken.png", "<html>not a picture</html>"u8.ToArray());
        var texture = Send(m_Service.GetTexture(url));
        Assert.Equal(WebRequestResult.DataProcessingError, texture.result);
        Assert.Null(((DownloadHandlerTexture)texture.downloadHandler!).texture);

        var audio = Send(m_Service.GetAudioClip(url));
        Assert.Equal(WebRequestResult.DataProcessingError, audio.result);
        Assert.Null(((DownloadHandlerAudioClip)audio.downloadHandler!).audioClip);
    }

    [Fact]
    public void AnErrorAnswerIsNotDecoded()
    {
        // Nothing is stored under this name, so the server answers 404 and the status decides the
        // result before any decoding.
        var request = Send(m_Service.GetTexture(m_Server.Url("/blob/absent.png")));
        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Null(((DownloadHandlerTexture)request.downloadHandler!).texture);
    }

    // A mono 16-bit PCM file of silence.
    private static byte[] Wav(int sampleRate, int samples)
    {
        // A mono 16-bit sample takes two bytes, so 4000 samples need 8000. The array starts
        // zeroed, which is already silence.
        var data = samples * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 header bytes plus the data,
        // 8036 for 4000 samples.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), sampleRate);
        // Bytes per second: 8000 samples of two bytes make 16000.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }
}
