using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.Boot;

/// <summary>
/// The game's screen-space UI as the point helpers of <see cref="GameUtil"/> see it: the canvas and
/// the camera that renders it. The UI manager sits above boot and attaches itself here; while no
/// live manager is attached there is no UI view.
/// </summary>
public static class UIView
{
    private static Component? owner;
    private static Canvas? uiCanvas;
    private static Camera? uiCamera;

    static UIView() => EngineLoop.Resetting += () => Detach(owner);

    /// <summary>Whether a UI manager is attached and alive.</summary>
    public static bool present => owner is { IsDestroyed: false };

    /// <summary>The UI canvas of the attached manager, when it has one.</summary>
    public static Canvas? canvas => present && uiCanvas is { IsDestroyed: false } ? uiCanvas : null;

    /// <summary>The camera that renders the UI, when the attached manager has one.</summary>
    public static Camera? camera => present && uiCamera is { IsDestroyed: false } ? uiCamera : null;

    /// <summary>Makes <paramref name="manager"/> the UI manager whose canvas and camera the helpers use.</summary>
    public static void Attach(Component manager, Canvas? canvas, Camera? camera)
    {
        owner = manager;
        uiCanvas = canvas;
        uiCamera = camera;
    }

    /// <summary>Forgets the manager, if it is the attached one.</summary>
    public static void Detach(Component? manager)
    {
        if (manager is null || !ReferenceEquals(manager, owner)) return;
        owner = null;
        uiCanvas = null;
        uiCamera = null;
    }
}
