using System.Globalization;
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
/// it behind the modal backdrop. Both come from the boot bundle's templates, made as the boot makes them.
/// </summary>
internal static class BootPreviewScene
{
    public const string Screen = "boot-preview";
    public const string Question = "boot-preview-question";
    public const int Percent = 42;
    public const float Progress = Percent / 100f;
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
        // The boot's own first step makes the screen from the boot bundle and fits it to the canvas.
        boot.AddComponent<GameBootstrap>();
        if (boot.GetComponentInChildren<GameStartController>(true) is not { } controller)
        {
            EngineLog.Error($"No boot screen with a {nameof(GameStartController)} came up; the preview stays empty.");
            return;
        }
        var node = controller.transform;
        // The preview shows the look of one moment, so the state machine is held where it stands.
        controller.StopAllRoutines();
        controller.isProgressAnim = false;
        if (node.Find(GameStartController.BarPath)?.GetComponent<Image>() is { } bar) bar.enabled = true;
        node.Find(GameStartController.BarFillPath)?.gameObject.SetActive(true);
        if (controller.m_progressImg is { } fill) fill.fillAmount = Progress;
        if (controller.m_tickText is { } tick) tick.text = BootTexts.Get(BootText.DownloadingResource) + Percent.ToString(CultureInfo.InvariantCulture) + "%";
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
