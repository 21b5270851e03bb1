using Kesh.ContentBuilder;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Emoji;

/// <summary>
/// The listener scene (script manager, event system, 1280x720 overlay canvas) with the shipped
/// "atlasitem.u3d" as the content builder makes it, and the shipped fonts as the default font.
/// </summary>
public sealed class EmojiScene : IDisposable
{
    private static readonly Lazy<byte[]> atlasBundle = new(BuildAtlas);
    private static Font? font;

    public readonly ListenerScene Scene;

    public EmojiScene()
    {
        Scene = new ListenerScene();
        if (font is null || font.IsDestroyed)
        {
            var fonts = Path.Combine(ListenerScene.ShippedContent(), "fonts");
            font = Font.FromFiles("Mixed", Path.Combine(fonts, "DejaVuSans.ttf"), Path.Combine(fonts, "DroidSansFallback.ttf"));
        }
        Font.defaultFont = font;
        var path = Path.Combine(Scene.Scripts.Env.PackagedPath, "android", EmojiText.Bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, atlasBundle.Value);
        BundleFixture.UseManifest((EmojiText.Bundle, null, []));
    }

    public HeadlessHost Host => Scene.Host;

    public RecordingLogSink Log => Scene.Scripts.Log;

    private static byte[] BuildAtlas()
    {
        var output = Directory.CreateTempSubdirectory("kesh-atlasitem-").FullName;
        try
        {
            var build = new ContentBuild(ListenerScene.ShippedContent(), output);
            Assert.True(build.Run(), string.Join("\n", build.Errors));
            return File.ReadAllBytes(Path.Combine(build.PackagedFolder, EmojiText.Bundle));
        }
        finally
        {
            Directory.Delete(output, true);
        }
    }

    /// <summary>An emoji text of the given size, its top-left corner at canvas point (x, y) from the centre, laid out once.</summary>
    public EmojiText Text(string source, float width = 600f, float height = 200f, float x = -300f, float y = 100f, int fontSize = 24)
    {
        var obj = new SceneObject("Chat", typeof(RectNode));
        var node = obj.rectTransform!;
        node.SetParent(Scene.Root, false);
        node.pivot = new Vector2(0f, 1f);
        node.sizeDelta = new Vector2(width, height);
        node.anchoredPosition = new Vector2(x, y);
        var t = obj.AddComponent<EmojiText>();
        t.fontSize = fontSize;
        t.text = source;
        Settle();
        return t;
    }

    /// <summary>Two frames: the mesh is built in the first, the pictures placed and drawn in the second.</summary>
    public void Settle()
    {
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>Screen pixels of a point in a text's local space.</summary>
    public static Vector2 Screen(EmojiText t, Vector2 local) => UIGeometry.WorldToScreenPoint(null, t.transform.TransformPoint(local));

    public void Dispose() => Scene.Dispose();
}
