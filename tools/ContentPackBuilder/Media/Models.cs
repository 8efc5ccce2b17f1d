/*
 * Builds the demo models as glTF bytes and draws the picture for the statue's plaque. Each model
 * method follows one path: create a GltfWriter with the root name, register materials, add named
 * parts whose meshes come from MeshBuilder, then call Write. Materials come first because Part
 * takes the value that Material returned. Models stand on y = 0 with their front towards +z.
 * Plaque returns PNG bytes of the kind that Statue takes as its argument.
 */
using System.Numerics;
using SkiaSharp;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>The AR models of the demo POIs, built from simple solids. Sizes are real-world metres.</summary>
public static class Models
{
    /// <summary>The root node is named "PrefabParent" so the POI placement finds it as spawnable.</summary>
    public const string RootName = "PrefabParent";

    /// <summary>
    /// Parts are stacked by hand-set heights: pedestal 0 to 1.2, slab to 1.3, cloak to 2.8, head
    /// 2.8 to 3.2. Changing one height means moving everything above it.
    /// </summary>
    public static byte[] Statue(byte[] plaquePng)
    {
        var gltf = new GltfWriter(RootName);
        var stone = gltf.Material("stone", 0.62f, 0.61f, 0.58f);
        var bronze = gltf.Material("bronze", 0.25f, 0.38f, 0.31f, metallic: 0.7f, roughness: 0.45f);
        var steel = gltf.Material("steel", 0.7f, 0.72f, 0.74f, metallic: 0.9f, roughness: 0.3f);
        // White leaves the picture's colours as they are, since glTF multiplies the texture by the
        // base colour.
        var plaque = gltf.Material("plaque", 1, 1, 1, image: gltf.Image(plaquePng));
        gltf.Part("Pedestal", new MeshBuilder().Box(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f)).Box(new Vector3(0, 1.25f, 0), new Vector3(1.4f, 0.1f, 1.4f)), stone);
        gltf.Part("Cloak", new MeshBuilder().Frustum(new Vector3(0, 1.3f, 0), 1.5f, 0.42f, 0.22f, 10), bronze);
        gltf.Part("Head", new MeshBuilder().Sphere(new Vector3(0, 3.0f, 0), 0.2f), bronze);
        gltf.Part("Arm", new MeshBuilder().Box(new Vector3(0.35f, 2.45f, 0.1f), new Vector3(0.5f, 0.14f, 0.14f)), bronze);
        gltf.Part("Sword", new MeshBuilder().Box(new Vector3(0.62f, 2.95f, 0.1f), new Vector3(0.06f, 1.0f, 0.04f)), steel);
        // The pedestal's front is at z = 0.6; the plaque lies 1 cm before it so the two surfaces
        // don't flicker through each other.
        gltf.Part("Plaque", new MeshBuilder().Quad(new Vector3(-0.45f, 0.4f, 0.61f), new Vector3(0.45f, 0.4f, 0.61f), new Vector3(0.45f, 0.9f, 0.61f), new Vector3(-0.45f, 0.9f, 0.61f)), plaque);
        return gltf.Write();
    }

    public static byte[] Windmill()
    {
        var gltf = new GltfWriter(RootName);
        var body = gltf.Material("tarred wood", 0.28f, 0.3f, 0.32f);
        var cap = gltf.Material("cap", 0.18f, 0.2f, 0.22f);
        var sailWood = gltf.Material("sail wood", 0.4f, 0.26f, 0.14f);
        var cloth = gltf.Material("sail cloth", 0.93f, 0.9f, 0.83f);
        var door = gltf.Material("door", 0.18f, 0.3f, 0.23f);
        // The tower narrows from 2.4 to 1.5 over 7 m; the cap starts at that height with radius
        // 1.6 and so overhangs the wall by 0.1.
        gltf.Part("Tower", new MeshBuilder().Frustum(Vector3.Zero, 7f, 2.4f, 1.5f, 8), body);
        gltf.Part("Gallery", new MeshBuilder().Frustum(new Vector3(0, 2.4f, 0), 0.15f, 3.2f, 3.2f, 8), sailWood);
        gltf.Part("Cap", new MeshBuilder().Frustum(new Vector3(0, 7f, 0), 1.4f, 1.6f, 0f, 8), cap);
        gltf.Part("Door", new MeshBuilder().Box(new Vector3(0, 0.9f, 2.3f), new Vector3(0.9f, 1.8f, 0.1f)), door);
        // The sails are modelled around the origin as their hub. The vector passed with the part,
        // (0, 7.6, 1.9), holds the hub's place near the front end of the axle, which spans z 1.0
        // to 2.0.
        var sails = new MeshBuilder();
        for (var i = 0; i < 4; i++)
        {
            // Four arms a quarter turn apart, all turned by 0.3 rad (about 17 degrees) so they
            // don't stand as an upright cross.
            var a = i * MathF.PI / 2 + 0.3f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            // This is dir turned a quarter counter-clockwise, so dir cross side is +z and the
            // cloth quad below faces the front.
            var side = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
            var centre = dir * 3.2f;
            sails.Box(centre, new Vector3(MathF.Abs(dir.X) * 6.2f + 0.15f, MathF.Abs(dir.Y) * 6.2f + 0.15f, 0.12f));
            // The cloth starts 1.2 m from the hub and ends at 6.2 m, with a width of 1 m along
            // side.
            var near = dir * 1.2f;
            var far = dir * 6.2f;
            var off = side * 1.0f;
            sails.Quad(near, far, far + off, near + off);
        }
        gltf.Part("Sails", sails, cloth, new Vector3(0, 7.6f, 1.9f));
        gltf.Part("Axle", new MeshBuilder().Box(new Vector3(0, 7.6f, 1.5f), new Vector3(0.3f, 0.3f, 1.0f)), sailWood);
        return gltf.Write();
    }

    /// <summary>
    /// The default root name makes the chest spawnable like the other models; a caller can pass
    /// another name for a different use.
    /// </summary>
    public static byte[] TreasureChest(string rootName = RootName)
    {
        var gltf = new GltfWriter(rootName);
        var wood = gltf.Material("oak", 0.45f, 0.27f, 0.13f);
        var gold = gltf.Material("gold", 0.95f, 0.75f, 0.2f, metallic: 1f, roughness: 0.25f);
        gltf.Part("Chest", new MeshBuilder().Box(new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.5f, 0.55f)), wood);
        // Turning by -0.5 rad (about 29 degrees) around x raises the +z edge above the back one,
        // so the lid looks open towards the viewer.
        gltf.Part("Lid", new MeshBuilder().Box(new Vector3(0, 0.56f, -0.12f), new Vector3(0.92f, 0.1f, 0.6f)), wood, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f));
        // The chest's front is at z = 0.275. The bands reach 0.29 and the middle plate 0.305, so
        // the gold stands out from the wood.
        var trim = new MeshBuilder()
            .Box(new Vector3(-0.3f, 0.25f, 0.28f), new Vector3(0.06f, 0.52f, 0.02f))
            .Box(new Vector3(0.3f, 0.25f, 0.28f), new Vector3(0.06f, 0.52f, 0.02f))
            .Box(new Vector3(0, 0.4f, 0.29f), new Vector3(0.12f, 0.12f, 0.03f));
        gltf.Part("Trim", trim, gold);
        var coins = new MeshBuilder();
        // The remainders scatter the coins without random numbers, so each build gives the same
        // mesh. Coin 4 lies at x = 0.1, y = 0.52, z = -0.04; the lowest coins rest on the chest's
        // top at 0.5.
        for (var i = 0; i < 7; i++) coins.Frustum(new Vector3(-0.3f + i * 0.1f, 0.5f + (i % 3) * 0.02f, (i % 2) * 0.08f - 0.04f), 0.02f, 0.045f, 0.045f, 10);
        gltf.Part("Coins", coins, gold);
        return gltf.Write();
    }

    /// <summary>A carillon frame whose screen, the node "VideoPlane", plays the POI's video.</summary>
    public static byte[] CarillonScreen()
    {
        var gltf = new GltfWriter(RootName);
        var brick = gltf.Material("brick", 0.55f, 0.22f, 0.15f);
        var screen = gltf.Material("screen", 1, 1, 1, roughness: 1f);
        var bronze = gltf.Material("bells", 0.55f, 0.42f, 0.2f, metallic: 0.8f, roughness: 0.4f);
        gltf.Part("Frame", new MeshBuilder()
            .Box(new Vector3(-1.7f, 1.5f, 0), new Vector3(0.3f, 3f, 0.3f))
            .Box(new Vector3(1.7f, 1.5f, 0), new Vector3(0.3f, 3f, 0.3f))
            .Box(new Vector3(0, 3.1f, 0), new Vector3(3.7f, 0.3f, 0.35f)), brick);
        // The screen is 3.0 by 2.1 m and fits between the posts, whose inner sides are at x =
        // -1.55 and 1.55. Its corner order makes it face +z with the picture upright.
        gltf.Part("VideoPlane", new MeshBuilder().Quad(new Vector3(-1.5f, 0.8f, 0.05f), new Vector3(1.5f, 0.8f, 0.05f), new Vector3(1.5f, 2.9f, 0.05f), new Vector3(-1.5f, 2.9f, 0.05f)), screen);
        var bells = new MeshBuilder();
        // Bells shrink from left to right: the first is 0.35 high with radius 0.22, the fifth 0.23
        // high with radius 0.14, still wider than the fixed top of 0.08.
        for (var i = 0; i < 5; i++) bells.Frustum(new Vector3(-1.2f + i * 0.6f, 3.3f, 0), 0.35f - i * 0.03f, 0.22f - i * 0.02f, 0.08f, 10);
        gltf.Part("Bells", bells, bronze);
        return gltf.Write();
    }

    /// <summary>The golden heron of the treasure hunt's last POI.</summary>
    public static byte[] GoldenHeron()
    {
        var gltf = new GltfWriter(RootName);
        var gold = gltf.Material("gold", 0.95f, 0.76f, 0.22f, metallic: 1f, roughness: 0.2f);
        var stone = gltf.Material("stone", 0.85f, 0.84f, 0.8f);
        gltf.Part("Plinth", new MeshBuilder().Frustum(Vector3.Zero, 0.8f, 0.6f, 0.5f, 12), stone);
        // All solids share one mesh because they share the gold. The legs start at the plinth's
        // top, 0.8; Frustum grows only along y, so the closing cone points upwards from 1.97 to
        // 2.27.
        var heron = new MeshBuilder()
            .Box(new Vector3(-0.08f, 1.0f, 0), new Vector3(0.03f, 0.4f, 0.03f))
            .Box(new Vector3(0.08f, 1.0f, 0), new Vector3(0.03f, 0.4f, 0.03f))
            .Sphere(new Vector3(0, 1.35f, 0), 0.25f)
            .Box(new Vector3(0, 1.7f, 0.12f), new Vector3(0.07f, 0.5f, 0.07f))
            .Sphere(new Vector3(0, 1.97f, 0.16f), 0.08f)
            .Frustum(new Vector3(0, 1.97f, 0.2f), 0.3f, 0.03f, 0f, 6);
        gltf.Part("Heron", heron, gold);
        return gltf.Write();
    }

    /// <summary>The plaque picture on the statue's pedestal (also shipped as a texture asset).</summary>
    public static byte[] Plaque()
    {
        using var surface = Canvas2D.Surface(256, 128);
        var c = surface.Canvas;
        c.Clear(new SKColor(0x3F, 0x5E, 0x50));
        // The inset of 8 pixels on each side leaves the darker background visible as a border.
        Canvas2D.Rect(c, 8, 8, 240, 112, new SKColor(0xC9, 0xB0, 0x6B));
        Canvas2D.Text(c, "REINOUT", 128, 58, 30, new SKColor(0x3F, 0x2E, 0x1A), bold: true, SKTextAlign.Center);
        Canvas2D.Text(c, "VAN REIGERSBERG 1312", 128, 96, 16, new SKColor(0x3F, 0x2E, 0x1A), align: SKTextAlign.Center);
        return Canvas2D.Encode(surface, SKEncodedImageFormat.Png);
    }
}
