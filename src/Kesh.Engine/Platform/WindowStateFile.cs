using System.Text.Json;

namespace Kesh.Engine;

/// <summary>
/// The window's rectangle and fullscreen state between runs, as a small JSON file in the persistent
/// data folder. A damaged or implausible file is reported and ignored: the window then opens at its
/// default place. Saving replaces the file whole, so a crash mid-save leaves the old one.
/// </summary>
public static class WindowStateFile
{
    public const string FileName = "window.json";

    // Far beyond any desktop, yet small enough that sums of them never overflow.
    private const int Limit = 1_000_000;

    public static string DefaultPath => Path.Combine(Device.persistentDataPath, FileName);

    public static SavedWindow? Load(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            int x = root.GetProperty("x").GetInt32();
            int y = root.GetProperty("y").GetInt32();
            int w = root.GetProperty("width").GetInt32();
            int h = root.GetProperty("height").GetInt32();
            bool fullscreen = root.TryGetProperty("fullscreen", out var f) && f.GetBoolean();
            if (w is < 1 or > 16384 || h is < 1 or > 16384 || Math.Abs(x) > Limit || Math.Abs(y) > Limit)
            {
                EngineLog.Warning($"the saved window in {path} is out of range ({x},{y} {w}x{h}); the window opens at its default place");
                return null;
            }
            return new SavedWindow(new WindowRect(x, y, w, h), fullscreen);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"the saved window in {path} cannot be read ({e.Message}); the window opens at its default place");
            return null;
        }
    }

    /// <summary>Writes the state; false (with a log line) when it cannot be written.</summary>
    public static bool Save(string path, SavedWindow state)
    {
        var r = state.Windowed;
        string json = JsonSerializer.Serialize(new { x = r.X, y = r.Y, width = r.Width, height = r.Height, fullscreen = state.Fullscreen });
        string partial = path + ".part";
        try
        {
            File.WriteAllText(partial, json);
            File.Move(partial, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"the window's place cannot be saved to {path}: {e.Message}");
            return false;
        }
    }
}
