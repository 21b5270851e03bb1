using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Sound;

namespace Kesh.Game.Demo;

/// <summary>
/// The scene "sound": the town music fading in through the sound manager, a UI click in frame 30
/// and a coin in frame 60, from the shipped bundles. Each start is logged ("sound: ..."); with
/// --stats the window reports what the audio device played.
/// </summary>
internal static class SoundScene
{
    public const string Name = "sound";
    public const string Music = "town";
    public const int ClickFrame = 30;
    public const int CoinFrame = 60;

    public static void Register() => Scenes.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.isMainCamera = true;
        camera.backgroundColor = new Color32(24, 30, 44, 255);
        var canvasObj = new SceneObject("Canvas", typeof(RectNode));
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        var title = new SceneObject("Title", typeof(RectNode));
        var node = title.rectTransform!;
        node.SetParent(canvasObj.rectTransform!, false);
        node.sizeDelta = new Vector2(900, 120);
        var text = title.AddComponent<Text>();
        text.text = "Town theme";
        text.fontSize = 56;
        text.color = new Color32(240, 214, 150, 255);
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        canvasObj.AddComponent<Player>();
    }

    private sealed class Player : Component
    {
        private int frames;

        protected override void Start()
        {
            SoundManager.PlayMusic(Music);
            EngineLog.Info("sound: music " + SoundManager.Instance?.CurrentMusicName);
        }

        protected override void Update()
        {
            frames++;
            if (frames == ClickFrame) Report(SoundManager.PlaySoundUI("click"));
            else if (frames == CoinFrame) Report(SoundManager.PlaySound("coin"));
        }

        private static void Report(SMSound? sound) =>
            EngineLog.Info($"sound: {sound?.Name} {(sound is { IsValid: true } ? "playing" : "refused")}");
    }
}
