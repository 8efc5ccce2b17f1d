/*
 * Parses OBJ text line by line into pools of positions, texture coordinates and normals, which
 * face lines then refer to by number. Each face corner becomes its own mesh vertex, so the three
 * vertex lists grow in step and share one index. Flat normals are computed only when no corner
 * names a normal. Malformed numbers, references and faces throw InvalidDataException, mostly with
 * the line number.
 */
using System.Globalization;
using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>
/// Reads the geometry of a Wavefront OBJ file (positions, texture coordinates, normals, polygon
/// faces as triangle fans, negative indices) into one <see cref="Mesh"/>, converted from OBJ's
/// right-handed axes into the engine's (z negated, windings reversed). Materials are ignored.
/// Our own reader, because raylib's crashes on files without texture coordinates or normals.
/// </summary>
public static class ObjMeshReader
{
    public static Mesh Read(string text, string name = "")
    {
        ArgumentNullException.ThrowIfNull(text);
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var vertices = new List<Vector3>();
        var vertexUv = new List<Vector2>();
        var vertexNormals = new List<Vector3>();
        var triangles = new List<int>();
        var anyUv = false;
        var anyNormal = false;
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var parts = line.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            // Keywords without a case here, such as o, g, s or usemtl, are skipped.
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(Number(parts, 1, lineNumber), Number(parts, 2, lineNumber), -Number(parts, 3, lineNumber)));
                    break;
                case "vt":
                    // OBJ's v runs up, texture rows run down.
                    uvs.Add(new Vector2(Number(parts, 1, lineNumber), 1f - Number(parts, 2, lineNumber)));
                    break;
                case "vn":
                    normals.Add(new Vector3(Number(parts, 1, lineNumber), Number(parts, 2, lineNumber), -Number(parts, 3, lineNumber)));
                    break;
                case "f":
                    if (parts.Length < 4)
                    {
                        throw new InvalidDataException($"Line {lineNumber}: a face needs at least three corners.");
                    }
                    // Remembers where this face's corners start in the output lists; the fan below
                    // counts from it.
                    var first = vertices.Count;
                    for (var i = 1; i < parts.Length; i++)
                    {
                        var refs = parts[i].Split('/');
                        vertices.Add(positions[Index(refs[0], positions.Count, lineNumber)]);
                        // A corner reads position/uv/normal with the last two optional: "7//3"
                        // splits into "7", "" and "3", giving a normal but no uv. Missing parts
                        // are filled with zero to keep the lists aligned.
                        var hasUv = refs.Length > 1 && refs[1].Length > 0;
                        var hasNormal = refs.Length > 2 && refs[2].Length > 0;
                        vertexUv.Add(hasUv ? uvs[Index(refs[1], uvs.Count, lineNumber)] : Vector2.Zero);
                        vertexNormals.Add(hasNormal ? normals[Index(refs[2], normals.Count, lineNumber)] : Vector3.Zero);
                        anyUv |= hasUv;
                        anyNormal |= hasNormal;
                    }
                    // Fans the polygon around its first corner, swapping the last two indices
                    // because negating z mirrors the shape. A quad starting at 0 gives 0,2,1 and
                    // 0,3,2.
                    for (var i = 1; i < parts.Length - 2; i++)
                    {
                        triangles.Add(first);
                        triangles.Add(first + i + 1);
                        triangles.Add(first + i);
                    }
                    break;
            }
        }
        if (triangles.Count == 0)
        {
            throw new InvalidDataException("The OBJ file has no faces.");
        }
        if (!anyNormal)
        {
            FlatNormals(vertices, triangles, vertexNormals);
        }
        var mesh = new Mesh { name = name };
        mesh.vertices = [.. vertices];
        mesh.normals = [.. vertexNormals];
        if (anyUv)
        {
            mesh.uv = [.. vertexUv];
        }
        // Assigned after the vertices, since the Mesh setter checks each index against the
        // vertices already set.
        mesh.triangles = [.. triangles];
        return mesh;
    }

    /// <summary>
    /// Overwrites the placeholder normals in place, so the list must already hold one entry per
    /// vertex. Faces do not share vertices, which keeps edges between them hard; within one polygon
    /// the last triangle of the fan decides a shared corner.
    /// </summary>
    private static void FlatNormals(List<Vector3> vertices, List<int> triangles, List<Vector3> normals)
    {
        for (var t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // A triangle without area has a zero cross product, and normalising that would give
            // NaN, so it gets an upward normal.
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            normals[a] = normals[b] = normals[c] = n;
        }
    }

    /// <summary>
    /// Parses with the invariant culture, so "0.5" reads the same on machines that use a decimal
    /// comma. A missing field fails like an unreadable one.
    /// </summary>
    private static float Number(string[] parts, int i, int line) =>
        i < parts.Length && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new InvalidDataException($"Line {line}: '{string.Join(' ', parts)}' needs a number in place {i}.");

    private static int Index(string text, int count, int line)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) || i == 0)
        {
            throw new InvalidDataException($"Line {line}: '{text}' is not a vertex reference.");
        }
        // Positive references count from 1 and negative ones back from the newest item: with 8
        // items, 3 becomes 2 and -1 becomes 7. Going too far back, as -9 does, gives -1, which the
        // unsigned comparison below rejects too.
        var index = i > 0 ? i - 1 : count + i;
        if ((uint)index >= (uint)count)
        {
            throw new InvalidDataException($"Line {line}: reference {i} is outside the {count} items defined so far.");
        }
        return index;
    }
}
