using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>A renderer that draws the UI: it receives each frame's draw list during the render step.</summary>
public interface IUiDrawListSink
{
    void SubmitUi(UiDrawList list);
}
