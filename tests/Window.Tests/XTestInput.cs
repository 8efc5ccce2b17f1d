using System.Runtime.InteropServices;

namespace CityWalk.Window.Tests;

/// <summary>The X test extension: input as if from the devices, on the display the window is on.</summary>
internal sealed class XTestInput : IDisposable
{
    public const ulong KeyA = 0x61;
    public const ulong KeyQ = 0x71;
    public const ulong ControlLeft = 0xffe3;

    private readonly nint m_Display;

    private XTestInput(nint display) => m_Display = display;

    public static XTestInput Open()
    {
        var display = XOpenDisplay(null);
        return display == 0 ? throw new InvalidOperationException("the X display could not be opened") : new XTestInput(display);
    }

    /// <summary>Moves the pointer to a point of the screen (root window pixels).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(m_Display, -1, x, y, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Left button down and up with nothing between, sent together.</summary>
    public void Click()
    {
        XTestFakeButtonEvent(m_Display, 1, 1, 0);
        XTestFakeButtonEvent(m_Display, 1, 0, 0);
        XSync(m_Display, 0);
    }

    /// <summary>Left button down, held until <see cref="Release"/>: a click as long as the frames between.</summary>
    public void Press()
    {
        XTestFakeButtonEvent(m_Display, 1, 1, 0);
        XSync(m_Display, 0);
    }

    public void Release()
    {
        XTestFakeButtonEvent(m_Display, 1, 0, 0);
        XSync(m_Display, 0);
    }

    /// <summary>A key down and up with nothing between, sent together, while <paramref name="held"/> keys are held.</summary>
    public void TapKey(ulong keysym, params ulong[] held)
    {
        foreach (var modifier in held)
            XTestFakeKeyEvent(m_Display, XKeysymToKeycode(m_Display, modifier), 1, 0);
        var code = XKeysymToKeycode(m_Display, keysym);
        XTestFakeKeyEvent(m_Display, code, 1, 0);
        XTestFakeKeyEvent(m_Display, code, 0, 0);
        foreach (var modifier in held.Reverse())
            XTestFakeKeyEvent(m_Display, XKeysymToKeycode(m_Display, modifier), 0, 0);
        XSync(m_Display, 0);
    }

    public void Dispose() => XCloseDisplay(m_Display);

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern uint XKeysymToKeycode(nint display, ulong keysym);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
