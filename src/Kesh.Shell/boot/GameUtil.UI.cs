using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.Boot;

// Points of the world, the screen and the UI canvas, and the shading of UI images as buttons.
public static partial class GameUtil
{
    /// <summary>Shades the object's UI image as a button; an object without a UI image is left alone.</summary>
    public static void SetGray(SceneObject? obj, bool gray)
    {
        if (obj is null || obj.IsDestroyed || obj.GetComponent<Image>() is null) return;
        UIShading.Of(obj)?.SetGray(gray);
    }

    public static void SetGray(Image? img, bool gray)
    {
        if (img is not null && !img.IsDestroyed) UIShading.Of(img.gameObject)?.SetGray(gray);
    }

    /// <summary>Shades the image with the look of that number (0 none, 1 light, 2 dark, 3 gray).</summary>
    public static void SetUIEffect(Image? img, int type)
    {
        if (img is not null && !img.IsDestroyed) UIShading.Of(img.gameObject)?.SetUIEffect(type);
    }

    /// <summary>The screen point of a world point seen by <paramref name="camera"/> (the main camera when none);
    /// (0, 0, 0) without a camera, a UI manager or a UI camera.</summary>
    public static Vector3 WorldToScreenPoint(Vector3 pos, Camera? camera = null)
    {
        var seen = CameraOrMain(camera);
        return seen is null || UIView.camera is null ? Vector3.zero : seen.WorldToScreenPoint(pos);
    }

    /// <summary>The point of the UI camera's world at the screen position of a world point, z = 0.</summary>
    public static Vector3 WorldToUIPoint(Vector3 pos, Camera? camera = null)
    {
        var seen = CameraOrMain(camera);
        var ui = UIView.camera;
        if (seen is null || ui is null) return Vector3.zero;
        var world = ui.ScreenToWorldPoint(seen.WorldToScreenPoint(pos));
        return new Vector3(world.x, world.y, 0f);
    }

    /// <summary>The local point of the UI canvas's rectangle under the screen point (x, y of <paramref name="pos"/>), z = 0;
    /// (0, 0, 0) without a camera or a UI manager.</summary>
    public static Vector3 ScreenToUIPoint(Vector3 pos, Camera? camera = null)
    {
        var canvas = UIView.canvas;
        var node = canvas?.gameObject.rectTransform;
        if (CameraOrMain(camera) is null || canvas is null || node is null) return Vector3.zero;
        // The camera the canvas is seen through: none for an overlay canvas, whose world is the screen.
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(node, new Vector2(pos.x, pos.y), canvas.EventCamera, out var local))
            return Vector3.zero;
        return new Vector3(local.x, local.y, 0f);
    }

    private static Camera? CameraOrMain(Camera? camera) => camera is { IsDestroyed: false } ? camera : Camera.main;
}
