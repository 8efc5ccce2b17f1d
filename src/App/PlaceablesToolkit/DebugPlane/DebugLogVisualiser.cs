using System.Collections;
using System.Text;
using CityWalk.Engine;
using CityWalk.Engine.Routines;
using CityWalk.Engine.UI;
using Quillon.PlaceablesToolkit.DataAssets;

namespace Quillon.PlaceablesToolkit.DebugPlane;

/// <summary>Shows the last 50 lines of the session log in a scroll view, refreshed every second.</summary>
public class DebugLogVisualiser : Behaviour
{
    private const int Lines = 50;

    public Text? m_Text;

    /// <summary>The session log to show (the one the session logger writes).</summary>
    public DebugLog? m_DebugLog;

    protected override void Start() => StartCoroutine(Refresh());

    private IEnumerator Refresh()
    {
        while (true)
        {
            if (m_Text is not null)
            {
                m_Text.text = "";
                m_Text.GetComponentInParent<ScrollRect>()?.ScrollToBottom();
                var items = m_DebugLog?.m_LogItems ?? [];
                var text = new StringBuilder();
                foreach (var line in items.Skip(Math.Max(0, items.Count - Lines)))
                    text.Append(line).Append('\n');
                m_Text.text = text.ToString();
            }
            yield return new WaitForSeconds(1);
        }
    }
}
