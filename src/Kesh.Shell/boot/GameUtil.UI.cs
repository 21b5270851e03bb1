using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.Boot;

public static partial class GameUtil
{
    /// <summary>Set by the UI layer; without it the shading does nothing and every point is (0, 0, 0).</summary>
    public static IUIHelpers? UIHelpers { get; set; }

    /// <summary>Gives <paramref name="obj"/> the button shading when it has a UI image, and grays or ungrays it.</summary>
    public static void SetGray(SceneObject? obj, bool gray)
    {
        if (obj is not null) UIHelpers?.SetGray(obj, gray);
    }

    public static void SetGray(Image? img, bool gray)
    {
        if (img is not null) UIHelpers?.SetGray(img, gray);
    }

    /// <summary>One of the shading looks (the values of the UI effect type) on the image.</summary>
    public static void SetUIEffect(Image? img, int type)
    {
        if (img is not null) UIHelpers?.SetUIEffect(img, type);
    }

    public static Vector3 WorldToScreenPoint(Vector3 pos) => WorldToScreenPoint(pos, null);

    public static Vector3 WorldToScreenPoint(Vector3 pos, Camera? camera) => UIHelpers?.WorldToScreenPoint(pos, camera) ?? Vector3.zero;

    public static Vector3 WorldToUIPoint(Vector3 pos) => WorldToUIPoint(pos, null);

    public static Vector3 WorldToUIPoint(Vector3 pos, Camera? camera) => UIHelpers?.WorldToUIPoint(pos, camera) ?? Vector3.zero;

    public static Vector3 ScreenToUIPoint(Vector3 pos) => ScreenToUIPoint(pos, null);

    public static Vector3 ScreenToUIPoint(Vector3 pos, Camera? camera) => UIHelpers?.ScreenToUIPoint(pos, camera) ?? Vector3.zero;
}
