using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>One recorded 3D drawing step: a mesh, a model file or a line, with its world matrix.</summary>
public readonly record struct Scene3DCommand(
    Scene3DCommandKind Kind,
    Matrix4x4 World,
    Color32 Color,
    Mesh? Mesh = null,
    ModelAsset? Model = null,
    Texture? Texture = null,
    Vector3 From = default,
    Vector3 To = default);
