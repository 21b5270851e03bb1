using System.Globalization;

namespace Kesh.Engine.UI;

public enum TagType
{
    None = 0,
    Shadow = 1,
    Outline = 2,
    Gradient = 3,
    Underline = 4,
}

/// <summary>A material tag of a rich text: the characters from <see cref="start"/> to <see cref="end"/>
/// (both inclusive) and the effect's settings, read from the tag's attributes.</summary>
public class Tag
{
    public int start;
    public int end;

    public virtual TagType type => TagType.None;

    /// <summary>Takes one attribute of the tag; keys the effect does not know are ignored.</summary>
    public virtual void SetValue(string name, string value) { }

    /// <summary>A colour text: a name or "#" with hexadecimal digits; anything else is transparent black.</summary>
    protected static Color ParseColor(string value) =>
        TextLayout.TryParseColor(value, out var c) ? c : new Color(0f, 0f, 0f, 0f);

    /// <summary>A decimal number; anything else is 0.</summary>
    protected static float ParseFloat(string value) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : 0f;
}

/// <summary>A copy of the glyphs in colour <see cref="c"/>, moved by (<see cref="x"/>, <see cref="y"/>) units, beneath them.</summary>
public class Shadow : Tag
{
    public Color c = new(0f, 0f, 0f, 1f);
    public float x = 1f;
    public float y = -1f;

    public override TagType type => TagType.Shadow;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "c": c = ParseColor(value); break;
            case "x": x = ParseFloat(value); break;
            case "y": y = ParseFloat(value); break;
        }
    }
}

/// <summary>Four copies of the glyphs, one towards each corner, beneath them.</summary>
public class Outline : Shadow
{
    public override TagType type => TagType.Outline;
}

/// <summary>Vertex colours blended from <see cref="from"/> to <see cref="to"/> along the direction (<see cref="x"/>, <see cref="y"/>).</summary>
public class GradientL : Tag
{
    public Color from = Color.white;
    public Color to = Color.black;
    public float x;
    public float y = -1f;

    public override TagType type => TagType.Gradient;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "from": from = ParseColor(value); break;
            case "to": to = ParseColor(value); break;
            case "x": x = ParseFloat(value); break;
            case "y": y = ParseFloat(value); break;
        }
    }
}

/// <summary>A bar <see cref="h"/> units high under every line of the tagged text; with an event name
/// the bars can be tapped.</summary>
public class Underline : Tag
{
    public Color c = Color.white;
    public float h = 1.5f;
    public string? e;
    public string? args;

    public override TagType type => TagType.Underline;

    public override void SetValue(string name, string value)
    {
        switch (name)
        {
            case "c": c = ParseColor(value); break;
            case "h": h = ParseFloat(value); break;
            case "event": e = value; break;
            case "args": args = value; break;
        }
    }
}
