/*
 * Holds fixed colours built once through Colour.Hex, whose default alpha of 1 makes them opaque.
 * Canvas takes Ink as its outline colour when the caller gives none, and White for its gloss, so
 * changing either alters art that never names it.
 */
using System.Numerics;

namespace ArtKit;

/// <summary>The colours the icon and sprite programs share, so their art reads as one set.</summary>
public static class Palette
{
    /// <summary>
    /// The bytes 58, 36 and 20 are divided by 255, giving about 0.227, 0.141 and 0.078.
    /// </summary>
    public static readonly Vector4 Ink = Colour.Hex(0x3a2414);
    public static readonly Vector4 White = Colour.Hex(0xffffff);
    public static readonly Vector4 FaceTop = Colour.Hex(0xffe46b);
    public static readonly Vector4 FaceBottom = Colour.Hex(0xf5a623);
    public static readonly Vector4 Mouth = Colour.Hex(0x7a1f1f);
    public static readonly Vector4 Tongue = Colour.Hex(0xff6f7d);
    public static readonly Vector4 Tear = Colour.Hex(0x5ec8ff);
    public static readonly Vector4 Red = Colour.Hex(0xe8364a);
    public static readonly Vector4 DarkRed = Colour.Hex(0xa3172b);
    public static readonly Vector4 Steel = Colour.Hex(0xe8eef5);
    public static readonly Vector4 SteelDark = Colour.Hex(0x8795a8);
    public static readonly Vector4 Gold = Colour.Hex(0xffd84a);
    public static readonly Vector4 GoldDark = Colour.Hex(0xc98a12);
    public static readonly Vector4 Wood = Colour.Hex(0x9b5e2e);
    public static readonly Vector4 WoodDark = Colour.Hex(0x5e3518);
}
