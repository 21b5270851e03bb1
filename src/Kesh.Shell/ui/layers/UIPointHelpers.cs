/*
 * Greys or restyles images and converts positions for callers that reach it through
 * GameUtil.UIHelpers. Shading goes through a UIButton, added on demand. The conversions look up
 * the current UIManager on each call and return the zero vector while a camera or the UI is
 * absent.
 */
using System.Runtime.CompilerServices;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;

namespace Kesh.Shell.UI;

/// <summary>The UI half of the game utilities, plugged into them when the shell's code loads.</summary>
internal sealed class UIPointHelpers : IUIHelpers
{
#pragma warning disable CA2255 // The utilities sit below the UI layer and must find it before any UI object exists.
    /// <summary>
    /// Runs at module load; ??= keeps a helper that is already installed.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => GameUtil.UIHelpers ??= new UIPointHelpers();

    public void SetGray(SceneObject obj, bool gray)
    {
        // Leaving here keeps objects without an Image from gaining a UIButton.
        if (obj.GetComponent<Image>() is null) return;
        Shading(obj).SetGray(gray);
    }

    public void SetGray(Image img, bool gray) => Shading(img.gameObject).SetGray(gray);

    public void SetUIEffect(Image img, int type) => Shading(img.gameObject).SetUIEffect((UIEffectType)type);

    public Vector3 WorldToScreenPoint(Vector3 pos, Camera? camera)
    {
        camera ??= Camera.main;
        if (camera is null || UIManager.Current?.uiCamera is null) return Vector3.zero;
        return camera.WorldToScreenPoint(pos);
    }

    public Vector3 WorldToUIPoint(Vector3 pos, Camera? camera)
    {
        camera ??= Camera.main;
        var uiCamera = UIManager.Current?.uiCamera;
        if (camera is null || uiCamera is null) return Vector3.zero;
        // Screen pixels link the two cameras: the scene camera projects to them, the UI camera
        // unprojects; depth is then dropped.
        var world = uiCamera.ScreenToWorldPoint(camera.WorldToScreenPoint(pos));
        return new Vector3(world.x, world.y, 0f);
    }

    public Vector3 ScreenToUIPoint(Vector3 pos, Camera? camera)
    {
        camera ??= Camera.main;
        var manager = UIManager.Current;
        if (camera is null || manager?.canvasRoot is not { } root) return Vector3.zero;
        // The result is local to canvasRoot, computed with the canvas's event camera, not the
        // camera argument.
        UIGeometry.ScreenPointToLocalPointInRectangle(root, new Vector2(pos.x, pos.y), manager.canvas?.EventCamera, out var local);
        return new Vector3(local.x, local.y, 0f);
    }

    private static UIButton Shading(SceneObject obj) => obj.GetComponent<UIButton>() ?? obj.AddComponent<UIButton>();
}
