/*
 * Appends one command per draw call, in call order, each tagged with a kind that tells a reader
 * which fields to use. Scene renderers fill the list from their Record methods.
 */
using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>What one camera draws this frame, recorded for the backend to replay (or a test to read).</summary>
public sealed class Scene3DDrawList
{
    private readonly List<Scene3DCommand> m_Commands = new();

    /// <summary>
    /// Exposes the live list rather than a copy, so Clear also empties what an earlier caller still
    /// holds.
    /// </summary>
    public IReadOnlyList<Scene3DCommand> Commands => m_Commands;

    public int Count => m_Commands.Count;

    public void Clear() => m_Commands.Clear();

    public void DrawMesh(Mesh mesh, Matrix4x4 world, Color32 tint, Texture? texture = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        m_Commands.Add(new Scene3DCommand(Scene3DCommandKind.Mesh, world, tint, Mesh: mesh, Texture: texture));
    }

    public void DrawModel(ModelAsset model, Matrix4x4 world, Color32 tint)
    {
        ArgumentNullException.ThrowIfNull(model);
        m_Commands.Add(new Scene3DCommand(Scene3DCommandKind.Model, world, tint, Model: model));
    }

    /// <summary>
    /// Stores an identity matrix, so both ends must already be in world space.
    /// </summary>
    public void DrawLine(Vector3 from, Vector3 to, Color32 color) =>
        m_Commands.Add(new Scene3DCommand(Scene3DCommandKind.Line, Matrix4x4.Identity, color, From: from, To: to));
}
