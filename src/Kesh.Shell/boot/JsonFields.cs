/*
 * Reads one named member from a JsonElement without raising on an unexpected shape. The
 * container's kind is tested first, because TryGetProperty throws on anything but an object, and
 * then the member's kind. On failure the out value is a fixed default, so a caller may ignore the
 * result and use the value.
 */
using System.Text.Json;

namespace Kesh.Shell.Boot;

/// <summary>
/// Typed member reads from configuration objects: a member of another JSON type than the one
/// asked for counts as absent, like a missing member.
/// </summary>
internal static class JsonFields
{
    public static bool TryString(JsonElement obj, string name, out string value)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String)
        {
            value = e.GetString()!;
            return true;
        }
        value = "";
        return false;
    }

    public static bool TryInt(JsonElement obj, string name, out int value)
    {
        value = 0;
        // TryGetInt32 also refuses a fraction or a number outside the int range, so 3000000000
        // gives false and 0.
        return obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var e)
            && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static bool TryBool(JsonElement obj, string name, out bool value)
    {
        value = false;
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(name, out var e)) return false;
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = e.GetBoolean();
        return true;
    }

    public static bool TryObject(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out value) && value.ValueKind == JsonValueKind.Object)
            return true;
        // The failed test may have left a member of another kind in value, so it is reset.
        value = default;
        return false;
    }
}
