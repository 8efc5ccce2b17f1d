using System.Numerics;
using CityWalk.Engine.Input;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// Window input as the phone sees it: the mouse is one finger (positions in phone-screen pixels,
/// presses only inside the screen), the wheel zooms, and Ctrl + drag is a two-finger pinch and twist
/// whose fingers sit mirrored around the press point (<see cref="SimulatedPinch"/>): they arrive as
/// touches 0 and 1, and their change of spread also as wheel deltas.
/// Typed characters and the keys the app uses are passed on. Keys taken by the simulator are
/// filtered out through <see cref="IsReservedKey"/>. Presses and releases come from
/// <see cref="GlfwInputTap"/> when it could be installed, so a click or key tap shorter than a
/// frame arrives whole, in order; otherwise from raylib's per-frame states.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey raylib, Key key)[] s_Keys = BuildKeyMap();

    // raylib's key codes are GLFW's.
    private static readonly Dictionary<int, Key> s_KeyOf = s_Keys.ToDictionary(k => (int)k.raylib, k => k.key);

    private readonly RaylibWindow m_Window;
    private readonly SimulatedPinch m_Pinch = new();
    private readonly List<GlfwInputTap.TapEvent> m_Tapped = new();
    private bool m_PointerHeld;

    public RaylibInputSource(RaylibWindow window)
    {
        m_Window = window ?? throw new ArgumentNullException(nameof(window));
    }

    /// <summary>Keys that the host keeps for itself (simulator shortcuts); they never reach the app.</summary>
    /// <remarks>The second argument says whether Alt was held at the key's moment.</remarks>
    public Func<Key, bool, bool> IsReservedKey { get; set; } = (_, _) => false;

    /// <summary>The two simulated fingers while a pinch is under way, in screen pixels.</summary>
    public (Vector2 first, Vector2 second)? PinchFingers => m_Pinch.fingers;

    public void Poll(InputState state)
    {
        var layout = m_Window.Layout;
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        var screen = layout.ToScreen(mouse);
        var inside = layout.Contains(mouse);
        var ctrl = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl);
        var tapped = GlfwInputTap.IsInstalled;
        if (tapped)
        {
            GlfwInputTap.Drain(m_Tapped);
        }

        if (m_Pinch.active)
        {
            m_Pinch.Update(screen, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), state);
        }
        else if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left) && inside && ctrl)
        {
            if (m_PointerHeld)
            {
                // A release and a fresh press between two polls: end the finger before the pinch takes it.
                m_PointerHeld = false;
                state.Apply(InputEvent.PointerUp(screen));
            }
            m_Pinch.Begin(screen, state);
        }
        else if (tapped)
        {
            PollTappedPointer(state, layout, screen, inside);
        }
        else
        {
            PollPointer(state, screen, inside);
        }

        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0f && inside)
        {
            state.Apply(InputEvent.Wheel(wheel));
        }

        if (tapped)
        {
            PollTappedKeys(state);
        }
        else
        {
            PollKeys(state);
        }
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            foreach (var ch in char.ConvertFromUtf32(c))
            {
                state.Apply(InputEvent.Character(ch));
            }
        }
    }

    /// <summary>Every left-button press and release since the last frame, each where the pointer was then.</summary>
    private void PollTappedPointer(InputState state, PhoneLayout layout, Vector2 screen, bool inside)
    {
        foreach (var e in m_Tapped)
        {
            if (e.IsKey || e.Code != (int)MouseButton.Left)
            {
                continue;
            }
            var at = layout.ToScreen(e.Mouse);
            if (e.Action == GlfwInputTap.Press && !m_PointerHeld && layout.Contains(e.Mouse))
            {
                if (state.pointerPosition != at)
                {
                    state.Apply(InputEvent.PointerMove(at));
                }
                m_PointerHeld = true;
                state.Apply(InputEvent.PointerDown(at));
            }
            else if (e.Action == GlfwInputTap.Release && m_PointerHeld)
            {
                // A release outside the screen still ends the touch, where the finger left it.
                m_PointerHeld = false;
                state.Apply(InputEvent.PointerUp(at));
            }
        }
        if ((inside || m_PointerHeld) && state.pointerPosition != screen)
        {
            state.Apply(InputEvent.PointerMove(screen));
        }
    }

    private void PollTappedKeys(InputState state)
    {
        foreach (var e in m_Tapped)
        {
            if (!e.IsKey || !s_KeyOf.TryGetValue(e.Code, out var key) || IsReservedKey(key, (e.Mods & GlfwInputTap.AltMod) != 0))
            {
                continue;
            }
            switch (e.Action)
            {
                case GlfwInputTap.Press:
                    state.Apply(InputEvent.KeyDown(key));
                    break;
                case GlfwInputTap.Repeat:
                    // A held key repeats as a fresh press, so holding Backspace keeps deleting.
                    state.Apply(InputEvent.KeyUp(key));
                    state.Apply(InputEvent.KeyDown(key));
                    break;
                case GlfwInputTap.Release:
                    state.Apply(InputEvent.KeyUp(key));
                    break;
            }
        }
    }

    private void PollKeys(InputState state)
    {
        var alt = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt);
        foreach (var (raylib, key) in s_Keys)
        {
            if (IsReservedKey(key, alt))
            {
                continue;
            }
            if (Raylib_cs.Raylib.IsKeyPressed(raylib))
            {
                state.Apply(InputEvent.KeyDown(key));
            }
            else if (Raylib_cs.Raylib.IsKeyPressedRepeat(raylib))
            {
                // A held key repeats as a fresh press, so holding Backspace keeps deleting.
                state.Apply(InputEvent.KeyUp(key));
                state.Apply(InputEvent.KeyDown(key));
            }
            if (Raylib_cs.Raylib.IsKeyReleased(raylib))
            {
                state.Apply(InputEvent.KeyUp(key));
            }
        }
    }

    private void PollPointer(InputState state, Vector2 screen, bool inside)
    {
        if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left) && inside)
        {
            m_PointerHeld = true;
            state.Apply(InputEvent.PointerDown(screen));
        }
        else if (m_PointerHeld && !Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            // A release outside the screen still ends the touch, where the finger left it.
            m_PointerHeld = false;
            state.Apply(InputEvent.PointerUp(screen));
        }
        else if (inside || m_PointerHeld)
        {
            if (Raylib_cs.Raylib.GetMouseDelta() != Vector2.Zero || state.pointerPosition != screen)
            {
                state.Apply(InputEvent.PointerMove(screen));
            }
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Space, Key.Space), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        }
        return [.. map];
    }
}
