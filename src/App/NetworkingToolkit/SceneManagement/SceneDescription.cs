/*
 * Turns the JSON text of a scene into a tree of plain objects that no longer depends on the parsed
 * document. Parse opens the document and reads the root, Objects calls itself for the children of
 * each entry, and Components, Vector and Rotation fill in the rest of an object. A missing or null
 * value gets a default, while a wrong kind of value mostly stops the whole parse, so no partial
 * scene is returned. A "where" text is handed down so that errors can name the object concerned.
 */
using System.Numerics;
using System.Text.Json;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>
/// A declarative scene from a bundle (an asset of kind "scene"): objects with poses, components
/// named by type and their settings, and children. It is data only: the app makes the objects
/// and adds components of known types from it, nothing in it runs.
/// </summary>
public sealed class SceneDescription
{
    /// <summary>Deepest nesting of objects accepted.</summary>
    public const int MaxDepth = 32;

    /// <summary>Most objects one scene may describe.</summary>
    public const int MaxObjects = 10_000;

    public string name { get; init; } = "";

    public IReadOnlyList<SceneObjectDescription> objects { get; init; } = [];

    /// <summary>Reads a description; anything malformed is an <see cref="InvalidDataException"/> that says where.</summary>
    public static SceneDescription Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            // Each object level takes two JSON levels, its list and itself, so 32 levels under the
            // root need 1 + 2 * 32 = 65 of the 104 allowed here. The rest leaves room for
            // components and nested settings, and lets Objects report a tree slightly too deep in
            // its own words; text nested beyond 104 fails here as invalid JSON.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 3 + 8 });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The scene description is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("The scene description is not a JSON object.");
            }
            // One counter passed by reference through the whole recursion, so the limit covers the
            // scene's total and not each list.
            var count = 0;
            return new SceneDescription
            {
                name = Text(root, "name", "", "the scene"),
                objects = Objects(root, 1, "the scene", ref count),
            };
        }
    }

    private static List<SceneObjectDescription> Objects(JsonElement owner, int depth, string where, ref int count)
    {
        var key = depth == 1 ? "objects" : "children";
        if (!owner.TryGetProperty(key, out var list) || list.ValueKind == JsonValueKind.Null)
        {
            return [];
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"'{key}' of {where} is not a list.");
        }
        // The root list is depth 1. An object at level 32 may omit its children or set them to
        // null, but even an empty list there is depth 33 and refused.
        if (depth > MaxDepth)
        {
            throw new InvalidDataException($"{where} nests objects deeper than {MaxDepth} levels.");
        }
        var result = new List<SceneObjectDescription>();
        foreach (var item in list.EnumerateArray())
        {
            // Counted before the entry is read: number 10,000 passes, number 10,001 ends the
            // parse.
            if (++count > MaxObjects)
            {
                throw new InvalidDataException($"The scene describes more than {MaxObjects} objects.");
            }
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"An entry of '{key}' of {where} is not an object.");
            }
            var name = Text(item, "name", "GameObject", where);
            var here = $"the object '{name}'";
            // Only a literal false makes an object inactive; a missing, null or other value leaves
            // it active. Children are read last, one level deeper.
            result.Add(new SceneObjectDescription
            {
                name = name,
                active = !item.TryGetProperty("active", out var active) || active.ValueKind != JsonValueKind.False,
                position = Vector(item, "position", Vector3.Zero, here),
                rotation = Rotation(item, here),
                scale = Vector(item, "scale", Vector3.One, here),
                components = Components(item, here),
                children = Objects(item, depth + 1, here, ref count),
            });
        }
        return result;
    }

    private static List<SceneComponentDescription> Components(JsonElement item, string where)
    {
        if (!item.TryGetProperty("components", out var list) || list.ValueKind == JsonValueKind.Null)
        {
            return [];
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"'components' of {where} is not a list.");
        }
        var result = new List<SceneComponentDescription>();
        foreach (var component in list.EnumerateArray())
        {
            if (component.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"A component of {where} is not an object.");
            }
            var type = Text(component, "type", "", where);
            if (type.Length == 0)
            {
                throw new InvalidDataException($"A component of {where} has no type.");
            }
            // The clone outlives the document, which Parse disposes on return; without it, reading
            // a setting later would throw. It holds the whole component object, "type" included.
            result.Add(new SceneComponentDescription(type, component.Clone()));
        }
        return result;
    }

    /// <summary>
    /// An empty string is returned as it is, not replaced by the fallback: an object may have an
    /// empty name, while Components refuses an empty type.
    /// </summary>
    private static string Text(JsonElement owner, string key, string fallback, string where)
    {
        if (!owner.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new InvalidDataException($"'{key}' of {where} is not a string.");
    }

    /// <summary>
    /// Null means the key is absent or null, leaving the default to the caller; a list of any other
    /// length is refused.
    /// </summary>
    private static float[]? Numbers(JsonElement owner, string key, int length, string where)
    {
        if (!owner.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != length)
        {
            throw new InvalidDataException($"'{key}' of {where} is not a list of {length} numbers.");
        }
        var numbers = new float[length];
        var i = 0;
        foreach (var number in value.EnumerateArray())
        {
            // A number too large for a float, such as 1e39, can be read as infinity without an
            // error, so finiteness is checked separately.
            if (number.ValueKind != JsonValueKind.Number || !number.TryGetSingle(out numbers[i]) || !float.IsFinite(numbers[i]))
            {
                throw new InvalidDataException($"'{key}' of {where} holds something that is not a finite number.");
            }
            i++;
        }
        return numbers;
    }

    private static Vector3 Vector(JsonElement owner, string key, Vector3 fallback, string where) =>
        Numbers(owner, key, 3, where) is { } n ? new Vector3(n[0], n[1], n[2]) : fallback;

    private static Quaternion Rotation(JsonElement owner, string where)
    {
        if (Numbers(owner, "rotation", 4, where) is not { } n)
        {
            return Quaternion.Identity;
        }
        var rotation = new Quaternion(n[0], n[1], n[2], n[3]);
        // A squared length under 1e-12, a length under 0.000001, gives no usable direction to
        // normalize. Other lengths are accepted and scaled to one: (0, 0, 0, 2) has squared length
        // 4 and becomes (0, 0, 0, 1).
        return rotation.LengthSquared() < 1e-12f
            ? throw new InvalidDataException($"'rotation' of {where} is not a rotation (all zero).")
            : Quaternion.Normalize(rotation);
    }
}
