using System.Globalization;

namespace Kesh.Game;

/// <summary>A mouse press that tests ask for on the command line: window pixel (from the top left) and frame.</summary>
internal readonly record struct PressOption(int X, int Y, int Frame)
{
    public static bool TryParse(string text, out PressOption press)
    {
        press = default;
        int at = text.IndexOf('@');
        if (at < 0) return false;
        var xy = text[..at].Split(',');
        if (xy.Length != 2) return false;
        if (!int.TryParse(xy[0], NumberStyles.None, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(xy[1], NumberStyles.None, CultureInfo.InvariantCulture, out int y)
            || !int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || frame <= 0) return false;
        press = new PressOption(x, y, frame);
        return true;
    }
}
