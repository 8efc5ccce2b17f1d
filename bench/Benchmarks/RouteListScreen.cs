/*
 * Builds a canvas with a scroll view, fills it with 400 rows through UiFactory and returns the
 * scroll view for the caller to move. Sizes are in the canvas's 1080×1920 reference units. The row
 * index alone decides the texts and the badge fill, so repeated builds give the same list.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Benchmarks;

/// <summary>
/// The screen both UI frame benchmarks measure: a scrolling list of route rows (button, title with
/// ellipsis, subtitle, rounded icon, filled badge), five elements a row.
/// </summary>
internal static class RouteListScreen
{
    public const int Rows = 400;

    public static ScrollRect Build(GameEngine engine)
    {
        var canvas = UiFactory.CreateCanvas(engine, referenceResolution: new Vector2(1080, 1920));
        var list = UiFactory.CreateScrollView(canvas.transform, "List");
        list.rectTransform.Stretch();
        for (var i = 0; i < Rows; i++)
        {
            var row = UiFactory.CreateButton(list.content!, $"Row{i}", "", new Vector2(1080, 160));
            // The row heights add up to 400 × 160 = 64,000 units against a canvas height of 1,920,
            // so nearly all rows lie outside the view.
            row.gameObject.AddComponent<LayoutElement>().preferredHeight = 160;
            // Fetched before the subtitle is created, so the search finds the button's own label.
            var title = row.GetComponentInChildren<Text>()!;
            title.text = $"Route {i}: door de oude binnenstad van Reigersmonde";
            title.alignment = TextAnchor.UpperLeft;
            title.ellipsis = true;
            title.rectTransform.offsetMin = new Vector2(180, 60);
            var subtitle = UiFactory.CreateText(row.transform, "Subtitle", $"{i % 9 + 1},{i % 10} km · {i % 12 + 3} punten", 28);
            subtitle.rectTransform.Place(new Vector2(0, 0), new Vector2(180, 16), new Vector2(700, 40));
            var icon = UiFactory.CreateImage(row.transform, "Icon", new Color32(40, 120, 220), new Vector2(120, 120));
            icon.cornerRadius = 20;
            icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(120, 120));
            var badge = UiFactory.CreateImage(row.transform, "Badge", new Color32(230, 80, 60), new Vector2(60, 60));
            badge.type = ImageType.Filled;
            badge.fillMethod = FillMethod.Horizontal;
            // The remainder is taken first and then divided as a float: rows 0 to 4 get 0, 0.25,
            // 0.5, 0.75 and 1.
            badge.fillAmount = i % 5 / 4f;
            badge.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(60, 60));
        }
        return list;
    }
}
