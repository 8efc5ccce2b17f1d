using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Platform.Svg;

namespace CityWalk.Commands;

/// <summary>
/// The gallery's phone screen: every icon, the font at each size, text in the app's languages and
/// a camera rendering into a texture, drawn through the same draw list the UI uses.
/// </summary>
public sealed class GalleryScreen : Behaviour
{
    public static readonly float[] FontSizes = [12f, 14f, 16f, 20f, 24f, 32f, 40f];

    public static readonly string[] Samples =
    [
        "Nederlands: Één café, geëerd; ruïne — „zo’n“ €12,50…",
        "Deutsch: Straße, Größe, Übermaß, „Grüße“ – ÄÖÜ ß",
        "Français : à la façade, côté « élève », Noël, ça !",
        "English: “Quotes”, ‘single’, en – dash, em — dash…",
    ];

    private static readonly Color32 Ink = new(33, 37, 41);
    private static readonly Color32 Accent = new(0, 122, 204);
    private static readonly Color32 Card = new(255, 255, 255);
    private static readonly Color32 Page = new(236, 239, 243);

    private readonly UiDrawList m_List = new();
    private readonly Scene3DDrawList m_Scene = new();
    private readonly Mesh m_Floor = Mesh.Quad(2f);
    private IconSet? m_Icons;
    private RenderTexture? m_Preview;

    protected override void OnEnable()
    {
        m_Icons ??= new IconSet(IconSet.DefaultDirectory);
        m_Preview ??= new RenderTexture(200, 120) { name = "gallery-preview" };
        Engine.render.AddListener(Draw);
    }

    protected override void OnDisable() => Engine.render.RemoveListener(Draw);

    protected override void OnDestroy()
    {
        m_Icons?.Dispose();
        m_Preview?.Dispose();
    }

    private void Draw(CityWalk.Engine.Rendering.IRenderer renderer)
    {
        if (renderer is not IRenderBackend backend)
        {
            return;
        }
        var (w, _) = backend.ScreenSize;
        var font = backend.FontMetrics;
        m_List.Clear();
        m_List.FillRect(0, 0, w, 56, Accent);
        m_List.Text("CityWalk gallery", 16, 14, 24, Color32.White);

        var y = 68f;
        y = Icons(w, y, font);
        y = FontSizeCard(w, y, font);
        y = SampleCard(w, y, font);
        PreviewCard(backend, w, y, font);
        backend.SubmitUi(m_List);
    }

    private float Icons(float w, float y, IFontMetrics font)
    {
        var names = m_Icons!.Names;
        const int perRow = 7;
        var cell = (w - 24f) / perRow;
        var rows = (names.Count + perRow - 1) / perRow;
        m_List.RoundedRect(12, y, w - 24, rows * (cell + 6) + 8, 10, Card);
        for (var i = 0; i < names.Count; i++)
        {
            var cx = 12 + (i % perRow) * cell;
            var cy = y + 8 + (i / perRow) * (cell + 6);
            var tint = i % 2 == 0 ? Ink : Accent;
            m_List.Texture(m_Icons.Get(names[i], 32), cx + (cell - 32) / 2, cy, 32, 32, tint);
            var label = names[i];
            var lw = font.MeasureWidth(label, 11);
            m_List.Text(label, cx + (cell - lw) / 2, cy + 38, 11, Ink);
        }
        return y + rows * (cell + 6) + 20;
    }

    private float FontSizeCard(float w, float y, IFontMetrics font)
    {
        var height = FontSizes.Sum(s => font.LineHeight(s)) + 16;
        m_List.RoundedRect(12, y, w - 24, height, 10, Card);
        m_List.PushClip(12, y, w - 24, height);
        var ly = y + 8;
        foreach (var size in FontSizes)
        {
            m_List.Text($"{size:0} px Éé ëï üö ß € “…”", 24, ly, size, Ink);
            ly += font.LineHeight(size);
        }
        m_List.PopClip();
        return y + height + 12;
    }

    private float SampleCard(float w, float y, IFontMetrics font)
    {
        const float size = 15f;
        var height = Samples.Length * font.LineHeight(size) + 16;
        m_List.RoundedRect(12, y, w - 24, height, 10, Card);
        var ly = y + 8;
        foreach (var sample in Samples)
        {
            m_List.Text(sample, 24, ly, size, Ink);
            ly += font.LineHeight(size);
        }
        return y + height + 12;
    }

    private void PreviewCard(IRenderBackend backend, float w, float y, IFontMetrics font)
    {
        // A camera renders into a texture, which the UI then shows: what scene transitions rely on.
        m_Scene.Clear();
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.time * 0.8f);
        m_Scene.DrawMesh(m_Floor, Matrix4x4.CreateFromQuaternion(spin), new Color32(76, 175, 80));
        m_Scene.DrawLine(Vector3.Zero, new Vector3(1.2f, 0, 0), new Color32(229, 57, 53));
        m_Scene.DrawLine(Vector3.Zero, new Vector3(0, 1.2f, 0), new Color32(67, 160, 71));
        m_Scene.DrawLine(Vector3.Zero, new Vector3(0, 0, 1.2f), new Color32(30, 136, 229));
        var view = CameraView.LookAt(new Vector3(2.2f, 1.8f, 2.6f), Vector3.Zero);
        backend.SubmitCamera(new CameraPass(view, m_Preview, new Color32(30, 34, 40), m_Scene));

        m_List.RoundedRect(12, y, w - 24, 140, 10, Card);
        m_List.Texture(m_Preview!, 24, y + 10, 200, 120, Color32.White);
        m_List.Text("render texture", 236, y + 14, 16, Ink);
        m_List.Text($"frame {Time.frameCount}", 236, y + 14 + font.LineHeight(16), 14, Accent);
        m_List.StrokeRect(236, y + 70, 120, 40, 2, Accent, radius: 8);
        m_List.Line(new Vector2(372, y + 70), new Vector2(w - 28, y + 110), 3, Ink);
    }
}
