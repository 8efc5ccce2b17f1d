using System.Numerics;
using CityWalk.Engine.Media;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlModel = Raylib_cs.Model;
using Mesh = CityWalk.Engine.Media.Mesh;
using Texture = CityWalk.Engine.Media.Texture;
using RenderTexture = CityWalk.Engine.Media.RenderTexture;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// 3D drawing with raylib: meshes, glTF/OBJ models and lines seen through a <see cref="CameraView"/>,
/// onto the current target or into a <see cref="RenderTexture"/>. raylib has one target at a time,
/// so cameras that render into textures run before the screen is drawn.
/// </summary>
public sealed unsafe class Raylib3DRenderer : IDisposable
{
    private readonly RaylibTextureCache m_Textures;
    private readonly Dictionary<int, (RlMesh mesh, int version)> m_Meshes = new();
    private readonly Dictionary<string, RlModel> m_Models = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_FailedModels = new(StringComparer.Ordinal);
    private Material m_Material;
    private bool m_HasMaterial;

    internal Raylib3DRenderer(RaylibTextureCache textures) => m_Textures = textures;

    /// <summary>Models that could not be loaded; each is reported once here and then skipped.</summary>
    public event Action<string>? ModelLoadFailed;

    // The engine's axes have z forward with x right (left-handed); raylib's GL axes are right-handed.
    // Mirroring z at this boundary keeps what is right on the engine's screen right in the window.
    private static readonly Matrix4x4 s_Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    // glTF files are right-handed too; their data enters the engine's axes mirrored once more.
    private readonly HashSet<string> m_RightHandedModels = new(StringComparer.Ordinal);

    public static Camera3D ToRaylib(CameraView view) => new()
    {
        Position = Mirror(view.Position),
        Target = Mirror(view.Position + view.Forward),
        Up = Mirror(view.Up),
        FovY = view.Projection == Projection.Perspective ? view.FieldOfView : view.OrthographicSize * 2f,
        Projection = view.Projection == Projection.Perspective ? CameraProjection.Perspective : CameraProjection.Orthographic,
    };

    /// <summary>An engine world matrix as raylib wants it: mirrored into GL axes, column-major.</summary>
    private static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(world * s_Mirror);

    /// <summary>Draws a 3D pass onto the current target.</summary>
    public void Render(CameraView view, Action draw)
    {
        Raylib_cs.Raylib.BeginMode3D(ToRaylib(view));
        // The mirror turns front faces around; draw both sides rather than cull the wrong ones.
        Rlgl.DisableBackfaceCulling();
        try
        {
            draw();
        }
        finally
        {
            Raylib_cs.Raylib.EndMode3D();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Renders a 3D pass into a texture (cleared first); call outside any other target.</summary>
    public void RenderInto(RenderTexture target, CameraView view, Color32 clear, Action draw)
    {
        ArgumentNullException.ThrowIfNull(target);
        var gpu = m_Textures.GetTarget(target);
        Raylib_cs.Raylib.BeginTextureMode(gpu);
        try
        {
            Raylib_cs.Raylib.ClearBackground(RaylibUiRenderer.ToRaylib(clear));
            Render(view, draw);
        }
        finally
        {
            Raylib_cs.Raylib.EndTextureMode();
        }
        target.MarkRendered();
    }

    public void DrawLine(Vector3 from, Vector3 to, Color32 color) =>
        Raylib_cs.Raylib.DrawLine3D(Mirror(from), Mirror(to), RaylibUiRenderer.ToRaylib(color));

    public void DrawGrid(int slices, float spacing) => Raylib_cs.Raylib.DrawGrid(slices, spacing);

    public void DrawMesh(Mesh mesh, Matrix4x4 world, Color32 tint, Texture? texture = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.triangles.Length == 0)
        {
            return;
        }
        var gpu = Upload(mesh);
        if (!m_HasMaterial)
        {
            m_Material = Raylib_cs.Raylib.LoadMaterialDefault();
            m_HasMaterial = true;
        }
        var whiteTexture = m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibUiRenderer.ToRaylib(tint);
        if (texture is not null && !texture.IsDestroyed)
        {
            m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m_Textures.Get(texture);
        }
        Raylib_cs.Raylib.DrawMesh(gpu, m_Material, ToRaylib(world));
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Texture = whiteTexture;
    }

    /// <summary>Draws a model file; one that fails to load is reported once through <see cref="ModelLoadFailed"/> and skipped.</summary>
    public void DrawModel(ModelAsset asset, Matrix4x4 world, Color32 tint)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!TryGetModel(asset.Path, out var model))
        {
            return;
        }
        model.Transform = ToRaylib(m_RightHandedModels.Contains(asset.Path) ? s_Mirror * world : world);
        Raylib_cs.Raylib.DrawModel(model, Vector3.Zero, 1f, RaylibUiRenderer.ToRaylib(tint));
    }

    /// <summary>The model's bounds in its own space (engine axes), or null when it cannot be loaded.</summary>
    public (Vector3 min, Vector3 max)? ModelBounds(ModelAsset asset)
    {
        if (!TryGetModel(asset.Path, out var model))
        {
            return null;
        }
        model.Transform = Matrix4x4.Identity;
        var box = Raylib_cs.Raylib.GetModelBoundingBox(model);
        return m_RightHandedModels.Contains(asset.Path)
            ? (new Vector3(box.Min.X, box.Min.Y, -box.Max.Z), new Vector3(box.Max.X, box.Max.Y, -box.Min.Z))
            : (box.Min, box.Max);
    }

    private bool TryGetModel(string path, out RlModel model)
    {
        if (m_Models.TryGetValue(path, out model))
        {
            return true;
        }
        if (m_FailedModels.Contains(path))
        {
            return false;
        }
        string? failure = null;
        if (!File.Exists(path))
        {
            failure = $"Model {path} does not exist";
        }
        else if (path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                model = Raylib_cs.Raylib.LoadModelFromMesh(ToRaylib(ObjMeshReader.Read(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path))));
            }
            catch (Exception e) when (e is InvalidDataException or NotSupportedException)
            {
                failure = $"Model {path} could not be loaded: {e.Message}";
            }
        }
        else
        {
            // raylib warns for every mesh whose indices it narrows to 16 bits, lossless below 65,536 vertices.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                model = Raylib_cs.Raylib.LoadModel(path);
            }
            finally
            {
                Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            if (model.MeshCount == 0)
            {
                failure = $"Model {path} could not be loaded";
            }
            else
            {
                m_RightHandedModels.Add(path);
            }
        }
        if (failure is not null)
        {
            m_FailedModels.Add(path);
            ModelLoadFailed?.Invoke(failure);
            return false;
        }
        m_Models[path] = model;
        return true;
    }

    private RlMesh Upload(Mesh mesh)
    {
        if (m_Meshes.TryGetValue(mesh.Id, out var cached))
        {
            if (cached.version == mesh.Version)
            {
                return cached.mesh;
            }
            Raylib_cs.Raylib.UnloadMesh(cached.mesh);
        }
        var rl = ToRaylib(mesh);
        m_Meshes[mesh.Id] = (rl, mesh.Version);
        return rl;
    }

    private static RlMesh ToRaylib(Mesh mesh)
    {
        var vertices = mesh.vertices;
        if (vertices.Length > ushort.MaxValue)
        {
            throw new NotSupportedException($"Mesh {mesh.name} has {vertices.Length} vertices; at most {ushort.MaxValue} can be drawn.");
        }
        var rl = new RlMesh { VertexCount = vertices.Length, TriangleCount = mesh.triangles.Length / 3 };
        rl.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
        for (var i = 0; i < vertices.Length; i++)
        {
            rl.Vertices[i * 3] = vertices[i].X;
            rl.Vertices[i * 3 + 1] = vertices[i].Y;
            rl.Vertices[i * 3 + 2] = vertices[i].Z;
        }
        if (mesh.normals.Length == vertices.Length)
        {
            rl.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices.Length * 3 * sizeof(float)));
            for (var i = 0; i < vertices.Length; i++)
            {
                rl.Normals[i * 3] = mesh.normals[i].X;
                rl.Normals[i * 3 + 1] = mesh.normals[i].Y;
                rl.Normals[i * 3 + 2] = mesh.normals[i].Z;
            }
        }
        if (mesh.uv.Length == vertices.Length)
        {
            rl.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vertices.Length * 2 * sizeof(float)));
            for (var i = 0; i < vertices.Length; i++)
            {
                rl.TexCoords[i * 2] = mesh.uv[i].X;
                rl.TexCoords[i * 2 + 1] = mesh.uv[i].Y;
            }
        }
        if (mesh.colors.Length == vertices.Length)
        {
            rl.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vertices.Length * 4));
            for (var i = 0; i < vertices.Length; i++)
            {
                var c = mesh.colors[i];
                rl.Colors[i * 4] = c.r;
                rl.Colors[i * 4 + 1] = c.g;
                rl.Colors[i * 4 + 2] = c.b;
                rl.Colors[i * 4 + 3] = c.a;
            }
        }
        var triangles = mesh.triangles;
        rl.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
        for (var i = 0; i < triangles.Length; i++)
        {
            rl.Indices[i] = (ushort)triangles[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in m_Meshes.Values)
        {
            Raylib_cs.Raylib.UnloadMesh(mesh);
        }
        m_Meshes.Clear();
        foreach (var model in m_Models.Values)
        {
            Raylib_cs.Raylib.UnloadModel(model);
        }
        m_Models.Clear();
        if (m_HasMaterial)
        {
            // The default material's texture is raylib's shared white texture; only free the maps array.
            Raylib_cs.Raylib.MemFree(m_Material.Maps);
            m_HasMaterial = false;
        }
    }
}
