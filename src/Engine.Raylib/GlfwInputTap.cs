using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// Every mouse-button and key event of the window, in order, as the window system reports it.
/// raylib keeps only each button's and key's state at the end of a frame, so a click or a key tap
/// shorter than a frame (a touchpad tap) never shows. GLFW, built into raylib, reports each event
/// to a callback: this tap puts its own callbacks in front of raylib's (which still run first) and
/// queues the events with the pointer position of the moment. raylib does not export GLFW, so the
/// setters are found in its symbol table; when they cannot be found <see cref="TryInstall"/> says
/// no and the caller keeps reading states.
/// </summary>
internal static unsafe class GlfwInputTap
{
    public const int Release = 0;
    public const int Press = 1;
    public const int Repeat = 2;

    public const int ShiftMod = 0x1;
    public const int ControlMod = 0x2;
    public const int AltMod = 0x4;

    // Nobody drains while the window is not polled (between tests); the oldest events go first.
    private const int Capacity = 4096;

    private static readonly List<TapEvent> s_Events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_RaylibMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_RaylibKey;
    private static bool s_Installed;

    /// <summary>A button (<see cref="IsKey"/> false) or key event: code, action (press, release, repeat), the modifier keys and the pointer then.</summary>
    public readonly record struct TapEvent(bool IsKey, int Code, int Action, int Mods, Vector2 Mouse);

    public static bool IsInstalled => s_Installed;

    /// <summary>Installs the callbacks on the open window; false when the GLFW setters cannot be found.</summary>
    public static bool TryInstall()
    {
        if (s_Installed)
        {
            return true;
        }
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var library))
        {
            return false;
        }
        var setters = NativeLocalSymbols.Find(library, "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (setters is null || window == 0)
        {
            return false;
        }
        var setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setters["glfwSetMouseButtonCallback"];
        var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setters["glfwSetKeyCallback"];
        s_RaylibMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setMouseButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        s_RaylibKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        s_Installed = true;
        return true;
    }

    /// <summary>The window closed: the callbacks went with it.</summary>
    public static void Uninstall()
    {
        s_Installed = false;
        s_RaylibMouseButton = null;
        s_RaylibKey = null;
        s_Events.Clear();
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/> (cleared first), oldest first.</summary>
    public static void Drain(List<TapEvent> into)
    {
        into.Clear();
        into.AddRange(s_Events);
        s_Events.Clear();
    }

    /// <summary>The key presses and repeats waiting to be drained, oldest first (read before the frame's input is taken).</summary>
    public static void PeekKeyPresses(List<TapEvent> into)
    {
        into.Clear();
        into.AddRange(s_Events.Where(e => e.IsKey && e.Action is Press or Repeat));
    }

    /// <summary>The left-button presses waiting to be drained, oldest first, each with the pointer of its moment.</summary>
    public static void PeekLeftPresses(List<TapEvent> into)
    {
        into.Clear();
        into.AddRange(s_Events.Where(e => !e.IsKey && e.Code == 0 && e.Action == Press));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_RaylibMouseButton is not null)
        {
            s_RaylibMouseButton(window, button, action, mods);
        }
        Queue(new TapEvent(false, button, action, mods, Raylib_cs.Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_RaylibKey is not null)
        {
            s_RaylibKey(window, key, scancode, action, mods);
        }
        Queue(new TapEvent(true, key, action, mods, Raylib_cs.Raylib.GetMousePosition()));
    }

    private static void Queue(TapEvent e)
    {
        if (s_Events.Count >= Capacity)
        {
            s_Events.RemoveAt(0);
        }
        s_Events.Add(e);
    }
}
