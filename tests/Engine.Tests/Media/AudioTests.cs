using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Media;

public class AudioTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", name);

    [Theory]
    [InlineData("tone.mp3", AudioFormat.Mp3, 22050, 1, 1.5, 1.6)]
    [InlineData("tone.ogg", AudioFormat.Ogg, 22050, 1, 1.49, 1.51)]
    [InlineData("tone.wav", AudioFormat.Wav, 8000, 2, 0.499, 0.501)]
    public void ClipsKnowTheirFormatAndLengthWithoutDecoding(string file, AudioFormat format, int rate, int channels, double minLength, double maxLength)
    {
        var clip = AudioClip.FromFile(Fixture(file));
        Assert.Equal((format, rate, channels), (clip.format, clip.frequency, clip.channels));
        Assert.InRange(clip.length, minLength, maxLength);
        Assert.Equal(Path.GetExtension(file), clip.FileExtension);
    }

    public static TheoryData<string, byte[]> NotAudio => new()
    {
        { "empty", [] },
        { "html error page", "<html><body>404</body></html>"u8.ToArray() },
        { "riff without data", "RIFF\x04\0\0\0WAVE"u8.ToArray() },
        { "ogg without vorbis", [.. "OggS"u8.ToArray(), .. new byte[40]] },
    };

    [Theory]
    [MemberData(nameof(NotAudio))]
    public void BytesThatAreNotAudioAreRefused(string why, byte[] data)
    {
        Assert.False(AudioClip.TryCreate(why, data, out var clip, out var error));
        Assert.Null(clip);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void ATruncatedMp3IsShorter()
    {
        var full = File.ReadAllBytes(Fixture("tone.mp3"));
        Assert.True(AudioClip.TryCreate("half", full[..(full.Length / 2)], out var half, out _));
        Assert.InRange(half!.length, 0.6, 0.9);
    }

    private static (HeadlessHost host, AudioSource source) Source(string file)
    {
        var host = new HeadlessHost();
        var go = new GameObject(host.Engine.SceneManager.activeScene, "player");
        var source = go.AddComponent<AudioSource>();
        source.clip = AudioClip.FromFile(Fixture(file));
        return (host, source);
    }

    [Theory]
    [InlineData("tone.mp3")]
    [InlineData("tone.ogg")]
    public void PlaybackKeepsEngineTimeThroughPauseAndSeek(string file)
    {
        var (host, source) = Source(file);
        Assert.False(host.Engine.Audio.IsAudible);
        host.Step();
        source.Play();
        host.Step(30);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);

        source.Pause();
        host.Step(30);
        Assert.False(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);

        source.time = 1.0f;
        source.UnPause();
        host.Step(12);
        Assert.Equal(1.2f, source.time, 3);
    }

    [Fact]
    public void TheEndStopsAndRewindsUnlessLooping()
    {
        var (host, source) = Source("tone.wav");
        host.Step();
        source.Play();
        host.Step(31);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.loop = true;
        source.Play();
        host.Step(36);
        Assert.True(source.isPlaying);
        Assert.Equal(0.1f, source.time, 3);
    }

    [Fact]
    public void SeekingIsClampedToTheClip()
    {
        var (host, source) = Source("tone.wav");
        host.Step();
        source.time = 5f;
        Assert.Equal(0.5f, source.time, 3);
        source.time = -1f;
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void DisablingPausesAndEnablingResumes()
    {
        var (host, source) = Source("tone.mp3");
        host.Step();
        source.Play();
        host.Step(6);
        source.enabled = false;
        host.Step(30);
        Assert.False(source.isPlaying);
        Assert.Equal(0.1f, source.time, 3);
        source.enabled = true;
        host.Step(6);
        Assert.True(source.isPlaying);
        Assert.Equal(0.2f, source.time, 3);
    }

    [Fact]
    public void PlayingWithoutAClipWarnsAndPlaysNothing()
    {
        var (host, source) = Source("tone.mp3");
        source.clip = null;
        source.Play();
        Assert.False(source.isPlaying);
        Assert.True(host.LogSink.Contains("has no clip"));
    }

    [Fact]
    public void PlayOnAwakeStartsInTheFirstFrame()
    {
        var (host, source) = Source("tone.ogg");
        source.playOnAwake = true;
        host.Step();
        Assert.True(source.isPlaying);
    }
}
