using System.Text.Json;
using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.Core;

/// <summary>
/// The script bundle's AES key and IV, carried among the built-in resources as "des": a JSON
/// object with "KEY" and "IV" in Base64 and a "version" text.
/// </summary>
public sealed class KeyVData
{
    public const string ResourceName = "des";

    private static KeyVData? m_instance;

    public byte[] KEY = [];
    public byte[] IV = [];
    public string version = "";

    /// <summary>Loaded from the built-in resources on first use and kept. A missing or damaged resource raises.</summary>
    public static KeyVData Instance => m_instance ??= Load();

    /// <summary>Raises <see cref="FormatException"/> for anything but a key of 16, 24 or 32 bytes and a 16-byte IV.</summary>
    public static KeyVData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json.AsMemory().TrimStart('\uFEFF'));
        var root = doc.RootElement;
        if (!JsonFields.TryString(root, "KEY", out var key) || !JsonFields.TryString(root, "IV", out var iv))
            throw new FormatException($"\"{ResourceName}\" needs the texts \"KEY\" and \"IV\"");
        var data = new KeyVData
        {
            KEY = FromBase64("KEY", key),
            IV = FromBase64("IV", iv),
            version = JsonFields.TryString(root, "version", out var v) ? v : "",
        };
        if (data.KEY.Length is not (16 or 24 or 32)) throw new FormatException($"\"{ResourceName}\" key must be 16, 24 or 32 bytes, not {data.KEY.Length}");
        if (data.IV.Length != 16) throw new FormatException($"\"{ResourceName}\" IV must be 16 bytes, not {data.IV.Length}");
        return data;
    }

    public string ToJson() => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["KEY"] = Convert.ToBase64String(KEY),
        ["IV"] = Convert.ToBase64String(IV),
        ["version"] = version,
    });

    private static byte[] FromBase64(string field, string text)
    {
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"\"{ResourceName}\" {field} is not Base64 text: {e.Message}", e);
        }
    }

    internal static void UseInstance(KeyVData? data) => m_instance = data;

    private static KeyVData Load()
    {
        var asset = BuiltinResources.Load<TextAsset>(ResourceName)
            ?? throw new FileNotFoundException($"built-in resource \"{ResourceName}\" is missing");
        return Parse(asset.text);
    }
}
