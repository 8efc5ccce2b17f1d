using CityWalk.Engine;
using CityWalk.Engine.Preferences;

/// <summary>
/// The hidden test mode: more than <see cref="tapCount"/> taps on the info screen within
/// <see cref="tapWindowSeconds"/> ask whether to switch it; the answer is kept in "APP_DEBUG".
/// </summary>
public class DebugEnabler : Behaviour
{
    public const string debugTag = "APP_DEBUG";

    /// <summary>Settings: how many taps, within how many seconds, open the question.</summary>
    public int tapCount = 7;
    public float tapWindowSeconds = 3f;

    public Preferences? preferences;

    public readonly List<double> m_ClickList = new();

    public static bool IsEnabled(Preferences? preferences) => preferences?.GetInt(debugTag) == 1;

    protected override void Start() => m_ClickList.Clear();

    public void OnInfoClick()
    {
        var now = Engine.Time.unscaledTimeAsDouble;
        m_ClickList.Add(now);
        var recent = m_ClickList.Count(t => t > now - tapWindowSeconds);
        if (recent <= tapCount)
        {
            return;
        }
        m_ClickList.Clear();
        var enabled = IsEnabled(preferences);
        PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, enabled ? "Disable test mode?" : "Enable test mode?", confirmed =>
        {
            if (confirmed)
            {
                preferences?.SetInt(debugTag, enabled ? 0 : 1);
            }
        });
    }
}
