/*
 * Checks the player each frame, after the Update calls, so the glyph also follows playback that
 * ends by itself; until Show has supplied player and image, nothing happens.
 */
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

/// <summary>The audio player's button shows pause while the sound plays and play otherwise.</summary>
public class AudioButtonGlyph : Behaviour
{
    private AudioPlayController? m_Player;
    private Image? m_Glyph;
    private Texture? m_Play;
    private Texture? m_Pause;

    public void Show(AudioPlayController player, Image glyph, Texture? play, Texture? pause)
    {
        m_Player = player;
        m_Glyph = glyph;
        m_Play = play;
        m_Pause = pause;
    }

    protected override void LateUpdate()
    {
        if (m_Glyph is not null && m_Player is not null)
        {
            // Without a pause texture the play texture stays, even during playback.
            var wanted = m_Player.isPlaying && m_Pause is not null ? m_Pause : m_Play;
            if (m_Glyph.sprite != wanted)
            {
                m_Glyph.sprite = wanted;
            }
        }
    }
}
