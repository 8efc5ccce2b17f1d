using System.Numerics;
using System.Runtime.CompilerServices;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI.Testing;

/// <summary>
/// The step language of UI tests and scripts: find elements by name or by the text they show, tap,
/// drag, scroll and type through the scripted input source — the real input pipeline — and step
/// frames through the host (the fixed clock in tests, a script's host in a scripted session).
/// </summary>
public sealed class UiDriver
{
    public UiDriver(IFrameHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public IFrameHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public UiSystem Ui => UiSystem.For(Host.Engine);

    public ScriptedInputSource Input => Host.Input;

    /// <summary>The active object with this name (or path "Panel/OK"); fails naming it when there is none.</summary>
    public GameObject Find(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"No active UI element named '{name}'.");

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>The element's rectangle on the screen, laid out now.</summary>
    public Rect ScreenRect(string name)
    {
        Ui.UpdateLayout();
        var element = Find(name).GetComponent<UiBehaviour>()
            ?? throw new InvalidOperationException($"'{name}' is not a UI element (it has no UI component to lay out).");
        return element.screenRect;
    }

    public Vector2 Center(string name) => ScreenRect(name).center;

    /// <summary>Taps the centre of the element; fails when another element covers that point.</summary>
    public void Tap(string name)
    {
        var target = Find(name);
        var point = Center(name);
        var hit = Ui.Raycast(point);
        if (hit is null || !hit.transform.IsChildOf(target.transform))
            throw new InvalidOperationException(
                $"Cannot tap '{name}' at ({point.X:0}, {point.Y:0}): " + (hit is null ? "nothing there takes pointer events." : $"'{hit.name}' lies on top of it."));
        TapAt(point);
    }

    /// <summary>
    /// Taps the middle of the visible label showing <paramref name="text"/> (compared with runs of
    /// white space as one space). The tap lands on whatever takes pointer events there: the label
    /// itself or the button it sits on; fails when nothing does or an unrelated element covers it.
    /// </summary>
    /// <param name="within">Only labels inside this element count; null for the whole screen.</param>
    public void TapText(string text, GameObject? within = null)
    {
        var label = FindVisibleText(text, within)
            ?? throw new InvalidOperationException($"No visible text \"{text}\"" + (within is null ? "." : $" in '{within.name}'."));
        var point = VisibleCenter(label);
        var hit = Ui.Raycast(point);
        if (hit is null || !Shows(label, hit))
            throw new InvalidOperationException(
                $"Cannot tap \"{text}\" at ({point.X:0}, {point.Y:0}): " + (hit is null ? "nothing there takes pointer events." : $"'{hit.name}' lies on top of it."));
        TapAt(point);
    }

    /// <summary>
    /// Labels drawn in the last frame: active, laid out, not transparent, with text, and at least
    /// partly inside the screen and their clip. A label under a popup still counts.
    /// </summary>
    public IReadOnlyList<Text> VisibleTextElements(GameObject? within = null)
    {
        var frame = Engine.Time.frameCount;
        var screen = new Rect(0, 0, Ui.screenSize.X, Ui.screenSize.Y);
        return Engine.FindObjectsOfType<Text>()
            .Where(t => (within is null || t.transform.IsChildOf(within.transform)) && t.isActiveAndEnabled && t.laidOutFrame >= frame - 1 && t.drawColor.a > 0 && !string.IsNullOrWhiteSpace(t.text)
                && t.screenRect.Overlaps(screen) && (t.clipRect is not { } clip || t.screenRect.Overlaps(clip)))
            .ToList();
    }

    /// <summary>The texts of <see cref="VisibleTextElements"/>, white space runs as one space, in screen order (top to bottom, left to right).</summary>
    public IReadOnlyList<string> VisibleTexts(GameObject? within = null) =>
        VisibleTextElements(within).OrderBy(t => t.screenRect.y).ThenBy(t => t.screenRect.x).Select(t => NormalizeSpace(t.text)).ToList();

    /// <summary>The visible label showing exactly this text (white space runs as one space); the topmost when several do.</summary>
    public Text? FindVisibleText(string text, GameObject? within = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        var wanted = NormalizeSpace(text);
        var matches = VisibleTextElements(within).Where(t => NormalizeSpace(t.text) == wanted).ToList();
        return matches.FirstOrDefault(t => Ui.Raycast(VisibleCenter(t)) is { } hit && Shows(t, hit))
            ?? matches.FirstOrDefault();
    }

    /// <summary>
    /// Whether a tap that lands on <paramref name="hit"/> is a tap on <paramref name="label"/>: the hit
    /// is the label, its button (an ancestor) or part of it, or lies under the label (a button with
    /// its label drawn over it as a sibling). Anything drawn over the label covers it.
    /// </summary>
    private static bool Shows(Text label, Graphic hit) =>
        hit.transform.IsChildOf(label.transform) || label.transform.IsChildOf(hit.transform) || label.drawOrder > hit.drawOrder;

    /// <summary>Runs of white space (line breaks too) as one space, trimmed.</summary>
    public static string NormalizeSpace(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The middle of the part of the element inside the screen and its clip.</summary>
    private Vector2 VisibleCenter(Graphic graphic)
    {
        var r = graphic.screenRect;
        var bounds = new Rect(0, 0, Ui.screenSize.X, Ui.screenSize.Y);
        if (graphic.clipRect is { } clip)
            bounds = Intersect(bounds, clip);
        var visible = Intersect(r, bounds);
        return visible.width > 0 && visible.height > 0 ? visible.center : r.center;
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    /// <summary>Press in the next frame and release in the one after, at a screen point; steps both frames.</summary>
    public void TapAt(Vector2 point)
    {
        Input.Tap(point);
        Step(2);
    }

    /// <summary>Presses on the element's centre and drags by <paramref name="delta"/> screen pixels over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(string name, Vector2 delta, int frames = 10) => DragAt(Center(name), Center(name) + delta, frames);

    public void DragAt(Vector2 from, Vector2 to, int frames = 10)
    {
        if (frames < 1)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "A drag takes at least one frame.");
        Input.Enqueue(InputEvent.PointerMove(from));
        Input.Enqueue(InputEvent.PointerDown(from));
        for (var i = 1; i <= frames; i++)
            Input.Enqueue(InputEvent.PointerMove(Vector2.Lerp(from, to, i / (float)frames)), i);
        Input.Enqueue(InputEvent.PointerUp(to), frames);
        Step(frames + 1);
    }

    /// <summary>Moves the pointer over the element and turns the wheel (positive: scroll up); steps one frame.</summary>
    public void Wheel(string name, float delta)
    {
        Input.PointerMove(Center(name));
        Input.Wheel(delta);
        Host.Step();
    }

    /// <summary>Types the characters in the next frame (into the selected input field).</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Host.Step();
    }

    public void Press(Key key)
    {
        Input.Press(key);
        Step(2);
    }

    public void Step(int frames = 1)
    {
        if (frames < 0)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "Step a non-negative number of frames.");
        for (var i = 0; i < frames; i++)
            Host.Step();
    }

    /// <summary>Steps until the condition holds (checked before the first frame and after each); fails naming the condition after <paramref name="maxFrames"/>.</summary>
    public int Until(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string? description = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; ; frames++)
        {
            if (condition())
                return frames;
            if (frames >= maxFrames)
                throw new TimeoutException($"Waited {maxFrames} frames for {description ?? "the condition"}, but it never became true.");
            Host.Step();
        }
    }

    /// <summary>Whether the element is active and lies at least partly on the screen.</summary>
    public bool IsVisible(string name)
    {
        var obj = Engine.Find(name);
        if (obj?.GetComponent<UiBehaviour>() is not { } element)
            return false;
        Ui.UpdateLayout();
        var screen = Ui.screenSize;
        return element.screenRect.Overlaps(new Rect(0, 0, screen.X, screen.Y));
    }

    /// <summary>The strings the last render drew, in drawing order.</summary>
    public IReadOnlyList<string> DrawnTexts() =>
        Ui.drawList.Commands.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text!).ToList();
}
