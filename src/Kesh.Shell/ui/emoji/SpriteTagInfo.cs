using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>One picture tag of an <see cref="EmojiText"/> and where its image goes.</summary>
public sealed class SpriteTagInfo
{
    /// <summary>The sprite's name in the item atlas.</summary>
    public string name = "";

    /// <summary>Where the tag starts in the displayed text.</summary>
    public int index;

    /// <summary>Width (size times width ratio) and height (size) in units.</summary>
    public Vector2 size;

    /// <summary>Characters of the whole tag.</summary>
    public int Length;

    /// <summary>The image's anchored position.</summary>
    public Vector2 position;

    /// <summary>Whether the tag's glyph was laid out; on a line cut off by the rectangle it was not.</summary>
    public bool visible;
}
