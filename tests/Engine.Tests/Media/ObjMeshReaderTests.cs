/*
 * Feeds small OBJ texts to the mesh reader and checks the resulting arrays, including the change
 * to the engine's axes, and that malformed input raises an error naming the problem.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Media;

public class ObjMeshReaderTests
{
    [Fact]
    public void PolygonsBecomeTriangleFansInEngineAxesWithFlatNormalsWhenNoneAreGiven()
    {
        var mesh = ObjMeshReader.Read("""
            # a unit square facing up, one quad
            v 0 0 0
            v 0 0 -1
            v 1 0 -1
            v 1 0 0
            f 1 4 3 2
            """);
        Assert.Equal(4, mesh.vertices.Length);
        // Vertices are stored in the order the face names them. The fan (0,1,2), (0,2,3) has its
        // last two corners swapped, because mirroring Z reverses the winding.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.triangles);
        // The fourth corner is file vertex 2, (0, 0, -1), with its Z negated.
        Assert.Equal(new Vector3(0, 0, 1), mesh.vertices[3]);
        Assert.All(mesh.normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f, $"normal {n}"));
        Assert.Empty(mesh.uv);
    }

    [Fact]
    public void TextureCoordinatesNormalsAndNegativeIndicesAreRead()
    {
        var mesh = ObjMeshReader.Read("""
            v 0 0 0
            v 1 0 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 0 1
            vn 0 0 1
            f -3/1/1 -2/2/1 -1/3/1
            """);
        // V is flipped to 1 - v, so the file's (0, 0) becomes (0, 1) and its (0, 1) becomes (0,
        // 0).
        Assert.Equal(new Vector2(0, 1), mesh.uv[0]);
        Assert.Equal(new Vector2(0, 0), mesh.uv[2]);
        Assert.Equal(-Vector3.UnitZ, mesh.normals[1]);
        // Negative indices count back from the latest vertex, so -1 is the third one.
        Assert.Equal(new Vector3(0, 1, 0), mesh.vertices[2]);
    }

    [Theory]
    [InlineData("v 0 0 0\nf 1 2 3", "outside")]
    [InlineData("v 0 0\nf 1 1 1", "needs a number")]
    [InlineData("v 0 0 0\nf 1 1", "three corners")]
    [InlineData("v 0 0 0\nf 0 1 1", "not a vertex reference")]
    [InlineData("v 0 0 0", "no faces")]
    public void BrokenFilesAreRefusedWithTheLine(string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => ObjMeshReader.Read(text));
        Assert.Contains(expected, e.Message);
    }
}
