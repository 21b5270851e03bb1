using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Boot;
using Kesh.Shell.Startup;
using Kesh.Shell.UI;

namespace Kesh.Game.Demo;

/// <summary>
/// The boot screen held still in the middle of a download: "boot-preview" shows the bar at 42 % with
/// its status, speed and version texts, "boot-preview-question" adds the download-size question over
/// it behind the modal backdrop. Both come from the boot bundle's templates, as the boot makes them.
/// </summary>
internal static class BootPreviewScene
{
    public const string Screen = "boot-preview";
    public const string Question = "boot-preview-question";
    public const float Progress = 0.42f;
    public const string Speed = "1536KB/S";
    public const string Version = "2.0.1";
    public const string DownloadSize = "20.0M";

    public static void Register()
    {
        Scenes.Register(Screen, _ => BuildScreen());
        Scenes.Register(Question, _ =>
        {
            BuildScreen();
            ShowQuestion();
        });
    }

    private static void BuildScreen()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var boot = new SceneObject("Bootstrap", typeof(RectNode)) { layer = GameUtil.UILayer };
        var canvas = boot.AddComponent<Canvas>();
        // On the main camera, so the UI manager's canvas with the dialogs and their backdrop draws over it.
        canvas.renderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.worldCamera = camera;
        boot.AddComponent<CanvasScaler>();
        boot.AddComponent<GraphicRaycaster>();

        var screen = AssetBundleManager.InstantiateGameObject(GameBootstrap.bootstrapPath, GameBootstrap.BootScreenAsset);
        if (screen is null)
        {
            EngineLog.Error($"The boot screen '{GameBootstrap.BootScreenAsset}' could not be made from '{GameBootstrap.bootstrapPath}'.");
            return;
        }
        var node = screen.transform;
        node.SetParent(boot.transform, false);
        if (screen.rectTransform is { } rect)
        {
            rect.anchorMin = Vector2.zero;
            rect.anchorMax = Vector2.one;
            rect.offsetMin = Vector2.zero;
            rect.offsetMax = Vector2.zero;
        }
        GameUtil.SetLayer(node, GameUtil.UILayer);
        if (screen.GetComponent<GameStartController>() is not { } controller)
        {
            EngineLog.Error($"The boot screen '{GameBootstrap.BootScreenAsset}' has no {nameof(GameStartController)}.");
            return;
        }
        // The preview shows the look of one moment, so the state machine is held where it stands.
        controller.StopAllRoutines();
        controller.isProgressAnim = false;
        if (node.Find(GameStartController.BarPath)?.GetComponent<Image>() is { } bar) bar.enabled = true;
        node.Find(GameStartController.BarFillPath)?.gameObject.SetActive(true);
        if (controller.m_progressImg is { } fill) fill.fillAmount = Progress;
        if (controller.m_tickText is { } tick) tick.text = BootTexts.Get(BootText.DownloadingResource) + "42%";
        if (controller.m_speedText is { } speed) speed.text = Speed;
        if (node.Find(GameStartController.VersionTextPath)?.GetComponent<Text>() is { } version) version.text = Version;
    }

    private static void ShowQuestion()
    {
        var go = AssetBundleManager.InstantiateGameObject(GameBootstrap.bootstrapPath, GameStartController.DialogAsset);
        if (go is null)
        {
            EngineLog.Error($"'{GameStartController.DialogAsset}' could not be made from '{GameBootstrap.bootstrapPath}'.");
            return;
        }
        GameUtil.SetLayer(go.transform, GameUtil.UILayer);
        var dialog = go.GetComponent<UpdateDialogController>() ?? go.AddComponent<UpdateDialogController>();
        dialog.SetMessage(BootTexts.Format(BootText.DownloadSizeResource, DownloadSize));
        Dialog.Show(go, true, null);
    }
}
