/*
 * Drives the audio player's controller with a real clip and a 0 to 100 slider, stepping simulated
 * time. The slider holds the position as a percentage of the clip's 20.062 seconds, so dragging it
 * seeks and playing moves it. The tests cover play and pause, dragging in either state, and
 * closing the POI panel.
 */
using System.Numerics;
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using CityWalk.RouteService.Content;

namespace CityWalk.App.Tests.Navigation;

public sealed class AudioPlayerTests
{
    private readonly PopupFixture m_Popups = new();
    private readonly AudioPlayController m_Player;
    private readonly AudioSource m_Source;
    private readonly Slider m_Slider;

    public AudioPlayerTests()
    {
        var canvas = UiFactory.CreateCanvas(m_Popups.Host.Engine, "Screens");
        var player = UiFactory.CreateRect(canvas.transform, "AudioPlayer", new Vector2(400, 60));
        m_Source = player.gameObject.AddComponent<AudioSource>();
        m_Source.clip = AudioClip.FromFile(Path.Combine(ContentPack.Locate(Path.Combine("content", "demo")), "files", "audio", "ambient", "water.mp3"));
        m_Slider = UiFactory.CreateSlider(player, "AudioSlider", 0, 100, 0, new Vector2(300, 40));
        m_Player = player.gameObject.AddComponent<AudioPlayController>();
        m_Player.sliderControl = m_Slider;
        Seconds(0.1f);
    }

    /// <summary>
    /// The host runs 60 frames per simulated second, so 2.05 seconds become 123 frames.
    /// </summary>
    private void Seconds(float seconds) => m_Popups.Host.Step((int)Math.Round(seconds * 60));

    [Fact]
    public void Play_moves_the_slider_each_second_and_pause_holds_it()
    {
        m_Player.OnPlayPause();
        // The slider moves once a second, so the extra 0.05 puts the check safely after the second
        // tick.
        Seconds(2.05f);
        Assert.True(m_Source.isPlaying);
        Assert.Equal(2f / 20.062f, m_Slider.normalizedValue, 0.01f);
        m_Player.OnPlayPause();
        var held = m_Slider.normalizedValue;
        Seconds(3);
        Assert.False(m_Source.isPlaying);
        Assert.Equal(held, m_Slider.normalizedValue);
        m_Player.OnPlayPause();
        Seconds(1.05f);
        // Playback resumed from about 2.05 seconds; had it restarted, the time would be near 1.
        Assert.True(m_Source.time > 2.9f);
    }

    [Fact]
    public void Dragging_while_paused_leaves_it_paused_at_the_new_position()
    {
        m_Player.OnBeginDrag();
        m_Slider.value = 50;
        m_Player.OnEndDrag();
        Seconds(2);
        Assert.False(m_Source.isPlaying);
        // Half of 20.062 seconds is 10.031.
        Assert.Equal(10.031f, m_Source.time, 0.01f);
    }

    [Fact]
    public void Dragging_while_playing_seeks_and_plays_on()
    {
        m_Player.OnPlayPause();
        Seconds(1);
        m_Player.OnBeginDrag();
        Assert.False(m_Source.isPlaying);
        m_Slider.value = 25;
        // The seek happens as the slider changes, before the drag ends: a quarter of 20.062 is
        // 5.0155.
        Assert.Equal(5.0155f, m_Source.time, 0.01f);
        m_Player.OnEndDrag();
        Assert.True(m_Source.isPlaying);
        Seconds(1);
        Assert.Equal(6.0155f, m_Source.time, 0.05f);
    }

    [Fact]
    public void Closing_the_poi_panel_stops_and_rewinds()
    {
        m_Player.OnPlayPause();
        Seconds(3);
        m_Player.OnPoiToggle(true);
        Assert.True(m_Source.isPlaying);
        m_Player.OnPoiToggle(false);
        Assert.False(m_Source.isPlaying);
        Assert.Equal(0f, m_Source.time);
        Assert.Equal(0f, m_Slider.value);
        // Runs past further one-second ticks to show that none moves the slider after the rewind.
        Seconds(2);
        Assert.Equal(0f, m_Slider.value);
    }
}
