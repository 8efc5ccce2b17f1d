using System.Globalization;
using System.Numerics;
using CityWalk.Engine.Device;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Media;
using CityWalk.Engine.Timing;
using CityWalk.Engine.UI;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// The device simulator's panel beside the phone, drawn with plain raylib (it is not part of the
/// phone's screen): network, orientation, GPS, compass, camera permission, walk controls and the
/// log. Its buttons call the same <see cref="SimulatorControls"/> as the keyboard shortcuts.
/// </summary>
public sealed class SimulatorPanel
{
    private const float Pad = 14f;
    private const float Row = 24f;
    private const float Small = 14f;
    private const float Normal = 16f;
    private const float LogSize = 12f;

    private static readonly Color Back = new(28, 30, 34, 255);
    private static readonly Color Ink = new(225, 228, 232, 255);
    private static readonly Color Dim = new(140, 146, 156, 255);
    private static readonly Color Accent = new(64, 156, 255, 255);
    private static readonly Color Chip = new(52, 56, 64, 255);
    private static readonly Color Warn = new(255, 196, 64, 255);
    private static readonly Color Bad = new(255, 99, 99, 255);

    private readonly SimulatorControls m_Controls;
    private readonly RaylibUiFont m_Font;
    private readonly RecentLogSink? m_Log;
    private Rectangle m_InWindow;
    private Vector2 m_Origin;
    private readonly List<Vector2> m_Presses = new();
    private int m_PressesTaken;

    public SimulatorPanel(SimulatorControls controls, RaylibUiFont font, RecentLogSink? log)
    {
        m_Controls = controls ?? throw new ArgumentNullException(nameof(controls));
        m_Font = font ?? throw new ArgumentNullException(nameof(font));
        m_Log = log;
    }

    /// <summary>
    /// Everything the panel shows, and the mouse it reacts to while over it, as one key: the window
    /// draws the panel again when the key changes (its buttons are read while it is drawn). The
    /// frame figures are left out: they change every frame, and are brought up to date at least
    /// once a second. The mouse elsewhere (dragging on the phone) leaves the panel as it is.
    /// </summary>
    public string StateKey()
    {
        var sim = m_Controls.Simulator;
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        var over = m_InWindow.Width <= 0 || Raylib_cs.Raylib.CheckCollisionPointRec(mouse, m_InWindow);
        return string.Create(CultureInfo.InvariantCulture,
            $"{sim.network.internetReachability}|{sim.deviceOrientation.orientation}|{sim.screen.width}x{sim.screen.height}|{sim.position.latitude:F6},{sim.position.longitude:F6}|" +
            $"{sim.horizontalAccuracy}|{sim.location.status}|{sim.heading:0}|{sim.cameraPermission.isGranted}{sim.cameraPermission.isRequestPending}|" +
            $"{m_Controls.IsWalking}|{m_Controls.WalkSpeed}|{m_Controls.Track.Count}|{m_Controls.ShowLog}|{m_Log?.Written}|{m_PressesTaken}|" +
            $"{(over ? $"{mouse.X},{mouse.Y}|{(bool)Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left)}" : "-")}");
    }

    /// <summary>
    /// The left-button presses of this frame, in window pixels: a chip they fall on counts as
    /// clicked even when the button was released again before the frame saw it held (a touchpad tap).
    /// </summary>
    public void TakePresses(IEnumerable<Vector2> presses)
    {
        m_Presses.Clear();
        m_Presses.AddRange(presses.Where(p => m_InWindow.Width <= 0 || Raylib_cs.Raylib.CheckCollisionPointRec(p, m_InWindow)));
        m_PressesTaken += m_Presses.Count;
    }

    /// <summary>The window's frame figures, shown under the title when set.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Draws the panel filling <paramref name="area"/> of the current target, which lies at <paramref name="origin"/> in the window.</summary>
    public void Draw(Rectangle area, Vector2 origin)
    {
        m_InWindow = new Rectangle(area.X + origin.X, area.Y + origin.Y, area.Width, area.Height);
        m_Origin = origin;
        var sim = m_Controls.Simulator;
        Raylib_cs.Raylib.DrawRectangleRec(area, Back);
        var x = area.X + Pad;
        var y = area.Y + Pad;
        var w = area.Width - 2 * Pad;
        Text("Device simulator", x, y, 20f, Ink);
        y += 26f;
        if (Stats is { Frames: > 0 } stats)
        {
            var line = stats.RecentLine();
            Text(line, x, y, FittingSize(m_Font.Metrics, line, Small, w), Dim);
        }
        y += 22f;

        y = Section("Network  (F2)", x, y);
        var net = sim.network.internetReachability;
        var cx = x;
        foreach (var (label, value) in new[] { ("none", NetworkReachability.NotReachable), ("mobile", NetworkReachability.ReachableViaCarrierDataNetwork), ("Wi-Fi", NetworkReachability.ReachableViaLocalAreaNetwork) })
        {
            if (ChipButton(label, ref cx, y, net == value))
            {
                m_Controls.SetNetwork(value);
            }
        }
        y += Row + 10f;

        y = Section("Orientation  (F3)", x, y);
        cx = x;
        if (ChipButton(sim.deviceOrientation.orientation.ToString(), ref cx, y, true))
        {
            m_Controls.RotateOrientation();
        }
        Text($"screen {sim.screen.width}×{sim.screen.height}", cx + 6f, y + 4f, Small, Dim);
        y += Row + 10f;

        y = Section("GPS  (Alt+arrows, F8 accuracy)", x, y);
        var p = sim.position;
        Text(string.Create(CultureInfo.InvariantCulture, $"{p.latitude:F6}, {p.longitude:F6}"), x, y, Normal, Ink);
        y += Row;
        cx = x;
        if (ChipButton(string.Create(CultureInfo.InvariantCulture, $"± {sim.horizontalAccuracy:0} m"), ref cx, y, true))
        {
            m_Controls.CycleAccuracy();
        }
        Text($"location service: {sim.location.status}", cx + 6f, y + 4f, Small, Dim);
        y += Row + 10f;

        y = Section("Compass  (Alt+Q / Alt+E)", x, y);
        DrawNeedle(new Vector2(x + 22f, y + 20f), 18f, sim.heading);
        Text(string.Create(CultureInfo.InvariantCulture, $"{sim.heading:0}° true"), x + 52f, y + 10f, Normal, Ink);
        y += 48f;

        y = Section("Camera permission  (F4)", x, y);
        cx = x;
        var granted = sim.cameraPermission.isGranted;
        if (ChipButton(granted ? "granted" : "denied", ref cx, y, granted))
        {
            m_Controls.ToggleCameraPermission();
        }
        if (sim.cameraPermission.isRequestPending)
        {
            Text("request pending", cx + 6f, y + 4f, Small, Warn);
        }
        y += Row + 10f;

        y = Section("Walk  (F5, F6 slower, F7 faster)", x, y);
        cx = x;
        if (ChipButton(m_Controls.IsWalking ? "stop" : "walk track", ref cx, y, m_Controls.IsWalking))
        {
            m_Controls.ToggleWalk();
        }
        if (ChipButton("−", ref cx, y, false))
        {
            m_Controls.ChangeSpeed(-1);
        }
        if (ChipButton("+", ref cx, y, false))
        {
            m_Controls.ChangeSpeed(+1);
        }
        Text(string.Create(CultureInfo.InvariantCulture, $"{m_Controls.WalkSpeed:0.#} m/s, {m_Controls.Track.Count} points"), cx + 6f, y + 4f, Small, Dim);
        y += Row + 14f;

        if (m_Controls.ShowLog && m_Log is not null)
        {
            y = Section("Log  (F10)", x, y);
            DrawLog(new Rectangle(x, y, w, area.Y + area.Height - Pad - y));
        }
    }

    private void DrawLog(Rectangle box)
    {
        if (box.Height < Row)
        {
            return;
        }
        Raylib_cs.Raylib.DrawRectangleRec(box, new Color(18, 19, 22, 255));
        var lineHeight = m_Font.Metrics.LineHeight(LogSize);
        var room = Math.Max(1, (int)(box.Height / lineHeight));
        // Long lines wrap to the box; the newest lines fill it from the bottom up.
        var lines = new List<(string text, Color colour)>();
        var settings = new TextSettings(LogSize, verticalOverflow: VerticalWrapMode.Overflow);
        foreach (var entry in m_Log!.Last(room).Reverse())
        {
            var colour = entry.level switch { LogLevel.Error => Bad, LogLevel.Warning => Warn, LogLevel.Debug => Dim, _ => Ink };
            var wrapped = TextLayout.Layout(entry.message, m_Font.Metrics, settings, box.Width - 8f, 0).lines;
            for (var i = wrapped.Count - 1; i >= 0 && lines.Count < room; i--)
            {
                lines.Add((wrapped[i].text, colour));
            }
            if (lines.Count >= room)
            {
                break;
            }
        }
        Raylib_cs.Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        var y = box.Y + 2f;
        for (var i = lines.Count - 1; i >= 0; i--)
        {
            m_Font.DrawText(lines[i].text, box.X + 4f, y, LogSize, lines[i].colour);
            y += lineHeight;
        }
        Raylib_cs.Raylib.EndScissorMode();
    }

    private float Section(string title, float x, float y)
    {
        Text(title, x, y, Small, Dim);
        return y + 20f;
    }

    private bool ChipButton(string label, ref float x, float y, bool selected)
    {
        var width = m_Font.Metrics.MeasureWidth(label, Small) + 18f;
        var rect = new Rectangle(x, y, width, Row);
        var mouse = Raylib_cs.Raylib.GetMousePosition() - m_Origin;
        var hover = Raylib_cs.Raylib.CheckCollisionPointRec(mouse, rect);
        Raylib_cs.Raylib.DrawRectangleRounded(rect, 0.5f, 6, selected ? Accent : hover ? new Color(70, 75, 85, 255) : Chip);
        Text(label, x + 9f, y + (Row - m_Font.Metrics.LineHeight(Small)) / 2f, Small, selected ? Color.White : Ink);
        x += width + 6f;
        return (hover && Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)) || m_Presses.Any(p => Raylib_cs.Raylib.CheckCollisionPointRec(p - m_Origin, rect));
    }

    /// <summary>
    /// <paramref name="size"/>, or the smaller size at which <paramref name="text"/> fits
    /// <paramref name="width"/>: the frame figures of a slow machine run past the panel's edge.
    /// </summary>
    public static float FittingSize(IFontMetrics metrics, string text, float size, float width)
    {
        ArgumentNullException.ThrowIfNull(metrics);
        var measured = metrics.MeasureWidth(text, size);
        return measured <= width ? size : MathF.Floor(size * width / measured * 10f) / 10f;
    }

    private void Text(string text, float x, float y, float size, Color color) => m_Font.DrawText(text, x, y, size, color);

    private static void DrawNeedle(Vector2 centre, float radius, float heading)
    {
        Raylib_cs.Raylib.DrawCircleLinesV(centre, radius, Dim);
        // The needle points to north as seen on the phone: opposite the heading.
        var angle = -heading * MathF.PI / 180f;
        var tip = centre + new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * (radius - 3f);
        var tail = centre - (tip - centre);
        Raylib_cs.Raylib.DrawLineEx(centre, tip, 3f, Bad);
        Raylib_cs.Raylib.DrawLineEx(centre, tail, 3f, Ink);
    }
}
