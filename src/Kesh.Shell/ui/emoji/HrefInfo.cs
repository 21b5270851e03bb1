using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>One link of an <see cref="EmojiText"/>: the vertices of its shown text and where it was drawn.</summary>
public sealed class HrefInfo
{
    /// <summary>The first vertex of the shown text: four times its first character's index.</summary>
    public int startIndex;

    /// <summary>Four times the index just past the shown text, less one.</summary>
    public int endIndex;

    /// <summary>The href value, handed to the click function.</summary>
    public string name = "";

    /// <summary>Rectangles in the text's local space over the shown text, one per line it spans.</summary>
    public readonly List<Rect> boxes = [];

    /// <summary>The colour of its first drawn letter, for the underline.</summary>
    public Color32 color;
}
