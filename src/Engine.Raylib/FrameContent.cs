using CityWalk.Engine.Media;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// What one window frame showed: its camera passes (view, target, clear, 3D commands), the phone's
/// UI draw lists, the version of every texture and mesh they use, and a key for everything drawn
/// beside them. Two equal contents draw the same pixels, so the window need not draw the second
/// one again. Each frame is compared with the last one and stored over it in the same pass.
/// </summary>
internal sealed class FrameContent
{
    private readonly Slots<DrawCommand> m_Ui = new();
    private readonly Slots<Scene3DCommand> m_Scene = new();
    private readonly Slots<(CameraView View, RenderTexture? Target, Color32? Clear, float Depth, int Count)> m_Passes = new();
    private readonly Slots<int> m_Lists = new();
    private readonly Slots<int> m_Versions = new();
    private string m_OutsideKey = "";
    private bool m_Known;

    /// <summary>Takes this frame's content; true when it differs from what was taken before.</summary>
    public bool Update(IReadOnlyList<CameraPass> cameras, IReadOnlyList<UiDrawList> lists, string outsideKey)
    {
        var same = m_Known && string.Equals(outsideKey, m_OutsideKey, StringComparison.Ordinal);
        m_OutsideKey = outsideKey;
        m_Ui.Start(); m_Scene.Start(); m_Passes.Start(); m_Lists.Start(); m_Versions.Start();
        foreach (var pass in cameras)
        {
            same &= m_Passes.Take((pass.View, pass.Target, pass.Clear, pass.Depth, pass.Draws.Commands.Count));
            foreach (var command in pass.Draws.Commands)
            {
                same &= m_Scene.Take(command);
                if (command.Mesh is { } mesh) same &= m_Versions.Take(mesh.Version);
                if (command.Texture is { } texture) same &= m_Versions.Take(texture.Version);
            }
        }
        foreach (var list in lists)
        {
            same &= m_Lists.Take(list.Count);
            foreach (var command in list.Commands)
            {
                same &= m_Ui.Take(command);
                if (command.Texture is { } texture) same &= m_Versions.Take(texture.Version);
            }
        }
        same &= m_Ui.End() & m_Scene.End() & m_Passes.End() & m_Lists.End() & m_Versions.End();
        m_Known = true;
        return !same;
    }

    /// <summary>The values of one kind in frame order; taking a value compares it with the last frame's at the same place and stores it there.</summary>
    private sealed class Slots<T>
    {
        private readonly List<T> m_Values = new();
        private int m_Count;

        public void Start() => m_Count = 0;

        public bool Take(T value)
        {
            if (m_Count < m_Values.Count)
            {
                var same = EqualityComparer<T>.Default.Equals(m_Values[m_Count], value);
                m_Values[m_Count++] = value;
                return same;
            }
            m_Values.Add(value);
            m_Count++;
            return false;
        }

        /// <summary>Drops what the last frame had beyond this one's; false when it had more.</summary>
        public bool End()
        {
            var same = m_Count == m_Values.Count;
            m_Values.RemoveRange(m_Count, m_Values.Count - m_Count);
            return same;
        }
    }
}
