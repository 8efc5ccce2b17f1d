using System.Text.Json;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>One component of a described object: its type name and its settings (the other keys of its JSON object).</summary>
public sealed record SceneComponentDescription(string type, JsonElement settings)
{
    /// <summary>A text setting, or <paramref name="fallback"/> when absent; another JSON type is refused.</summary>
    public string GetString(string key, string fallback = "") =>
        settings.TryGetProperty(key, out var value)
            ? value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Wrong(key, "a string")
            : fallback;

    public float GetFloat(string key, float fallback) =>
        settings.TryGetProperty(key, out var value)
            ? value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : throw Wrong(key, "a number")
            : fallback;

    public bool GetBool(string key, bool fallback) =>
        settings.TryGetProperty(key, out var value)
            ? value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Wrong(key, "true or false"),
            }
            : fallback;

    private InvalidDataException Wrong(string key, string expected) =>
        new($"the setting '{key}' of the component '{type}' must be {expected}");
}
