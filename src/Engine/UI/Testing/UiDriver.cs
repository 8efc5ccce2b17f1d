using System.Numerics;
using System.Runtime.CompilerServices;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI.Testing;

/// <summary>
/// The step language of UI tests and scripts: find elements by name, tap, drag, scroll and type
/// through the scripted input source — the real input pipeline — and step frames on the fixed clock.
/// </summary>
public sealed class UiDriver
{
    public UiDriver(HeadlessHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public HeadlessHost Host { get; }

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

    /// <summary>Press in the next frame and release in the one after, at a screen point; steps both frames.</summary>
    public void TapAt(Vector2 point)
    {
        Input.Tap(point);
        Host.Step(2);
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
        Host.Step(frames + 1);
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
        Host.Step(2);
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds; fails naming the condition after <paramref name="maxFrames"/>.</summary>
    public int Until(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string? description = null) =>
        Host.RunUntil(condition, maxFrames, description);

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
