using System.Numerics;

namespace CityWalk.Engine.Input;

/// <summary>
/// Input for headless runs: tests and scripts queue events, which reach the engine at the input
/// step of the next frame. <see cref="Tap"/> and <see cref="Press"/> spread a press over two
/// frames (down, then up), as a real touch or key press does. Touches and two-finger gestures are
/// scripted in the partial file next to this one.
/// </summary>
public sealed partial class ScriptedInputSource : IInputSource
{
    private readonly List<List<InputEvent>> m_Frames = new() { new() };

    public Vector2 pointerPosition { get; private set; }

    /// <summary>Frames that still have queued events.</summary>
    public int pendingFrames => m_Frames.Count(f => f.Count > 0);

    public void Enqueue(InputEvent e, int frameOffset = 0)
    {
        if (frameOffset < 0)
            throw new ArgumentOutOfRangeException(nameof(frameOffset), frameOffset, "Events can only be queued for this or a later frame.");
        while (m_Frames.Count <= frameOffset)
            m_Frames.Add(new());
        m_Frames[frameOffset].Add(e);
        if (e.kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp)
            pointerPosition = e.position;
    }

    public void PointerMove(Vector2 position) => Enqueue(InputEvent.PointerMove(position));

    public void PointerDown(Vector2 position) => Enqueue(InputEvent.PointerDown(position));

    public void PointerUp(Vector2 position) => Enqueue(InputEvent.PointerUp(position));

    public void Wheel(float delta) => Enqueue(InputEvent.Wheel(delta));

    public void KeyDown(Key key) => Enqueue(InputEvent.KeyDown(key));

    public void KeyUp(Key key) => Enqueue(InputEvent.KeyUp(key));

    /// <summary>Pointer down at <paramref name="position"/> in the next frame, up in the one after.</summary>
    public void Tap(Vector2 position)
    {
        Enqueue(InputEvent.PointerMove(position));
        Enqueue(InputEvent.PointerDown(position));
        Enqueue(InputEvent.PointerUp(position), frameOffset: 1);
    }

    /// <summary>Key down in the next frame, up in the one after.</summary>
    public void Press(Key key)
    {
        Enqueue(InputEvent.KeyDown(key));
        Enqueue(InputEvent.KeyUp(key), frameOffset: 1);
    }

    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
            Enqueue(InputEvent.Character(c));
    }

    public void Poll(InputState state)
    {
        var batch = m_Frames[0];
        if (batch.Count == 0 && m_Frames.Count == 1)
            return;
        m_Frames.RemoveAt(0);
        foreach (var e in batch)
            state.Apply(e);
        batch.Clear();
        m_Frames.Add(batch);
    }
}
