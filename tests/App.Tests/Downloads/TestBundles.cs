/*
 * Builds a minimal bundle in memory, a zip with one model file and a manifest pointing to it, and
 * returns its bytes with the hash computed over them. The checksum helper stands apart and works
 * on any byte array.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using CityWalk.Engine.Assets.Bundles;

namespace CityWalk.App.Tests.Downloads;

/// <summary>Small bundles in our zip format, with their version hash.</summary>
public static class TestBundles
{
    public static (byte[] bytes, Hash128 hash) Make(string name, string text)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, "assets/model.gltf", Encoding.UTF8.GetBytes(text));
            Write(zip, "bundle.json", JsonSerializer.SerializeToUtf8Bytes(new
            {
                format = 1,
                name,
                assets = new[] { new { name = "PrefabParent", tag = "Instantiate", kind = "model", file = "assets/model.gltf" } },
            }));
        }
        // The zip's directory is written when the archive is disposed, so the bytes may be taken
        // only after the inner block. leaveOpen keeps the stream usable until then.
        var bytes = memory.ToArray();
        // Zip entries carry their write time, so equal arguments can give different bytes; use the
        // hash returned with its own bytes.
        return (bytes, Hash128.Compute(bytes));
    }

    /// <summary>CRC-32 as zip computes it, bit by bit (slow, obviously right).</summary>
    public static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }
        // The final inversion undoes the starting value when there is no input, so an empty array
        // gives 0.
        return ~crc;
    }

    private static void Write(ZipArchive zip, string entry, byte[] bytes)
    {
        using var stream = zip.CreateEntry(entry).Open();
        stream.Write(bytes);
    }
}
