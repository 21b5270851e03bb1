/*
 * Measures what the markup of a chat line adds to the cost of rebuilding its mesh. Setup puts two
 * lists of 200 texts under one canvas on a headless host and runs three frames, so objects and
 * font exist before anything is timed. Each benchmark then walks one of the lists and rebuilds
 * each graphic, with the plain list as the baseline.
 */
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// Rebuilding the meshes of 200 chat lines (Chinese, English and Vietnamese, 600 units wide) that
/// carry inline pictures, a shadow or outline, a gradient and a tappable underline, beside plain
/// texts of the same characters (the pictures' blanks kept, the material tags taken out).
/// </summary>
[MemoryDiagnoser]
public partial class RichTextLayoutBenchmarks
{
    private const int Lines = 200;
    private HeadlessHost host = null!;
    private readonly List<Graphic> rich = [];
    private readonly List<Graphic> plain = [];

    private static readonly string[] Messages =
    [
        "<color=#ffcf5a>Minh:</color> Chào cả nhà <icon name=smile/> hôm nay ai đi <material=underline event=map args=12>phó bản 副本</material> không?",
        "<color=#8fd0ff>小龙:</color> <material=shadow c=#000000>我来了！</material>今天一起打 boss 吧 <icon name=heart w=0.75 h=0.75/>",
        "<color=#b4f08c>Alice:</color> <material=outline c=#2040b0>Count me in</material>, I have three potions <icon name=gem/> left.",
        "<material=gradient from=#ffe030 to=#e02010>Thành Lạc Dương 洛阳城</material>, 8 giờ tối nhé。<icon name=coin/><icon name=smile/>",
    ];

    /// <summary>
    /// Matches the opening and the closing tag but not the text between them: "&lt;material=shadow
    /// c=#000000&gt;我来了！&lt;/material&gt;" becomes "我来了！", while color and icon tags stay.
    /// </summary>
    [GeneratedRegex("</?material[^>]*>")]
    private static partial Regex MaterialTag();

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        Font.defaultFont = BenchFonts.Load();
        var root = new SceneObject("Canvas", typeof(RectNode));
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var sprite = new Sprite(new Texture2D(32, 32), new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < Lines; i++)
        {
            var line = Add<RichText>(root, i);
            // The four names cover each icon the messages use, and all of them share one sprite.
            foreach (var name in new[] { "smile", "heart", "gem", "coin" }) line.AddSprite(name, sprite);
            // With 200 lines and 4 messages, each message appears 50 times.
            line.text = Messages[i % Messages.Length];
            rich.Add(line);
            plain.Add(Add<Text>(root, i));
            ((Text)plain[^1]).text = MaterialTag().Replace(line.text, "");
        }
        host.RunFrames(3);
    }

    /// <summary>
    /// Shared by both lists, so font size and box are the same and only the component type and the
    /// markup differ.
    /// </summary>
    private static T Add<T>(SceneObject root, int i) where T : Text
    {
        var obj = new SceneObject("Line" + i, typeof(RectNode));
        obj.transform.SetParent(root.transform, false);
        var text = obj.AddComponent<T>();
        text.fontSize = 20;
        text.rectTransform.sizeDelta = new Vector2(600f, 60f);
        return text;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private static void RebuildAll(List<Graphic> graphics)
    {
        foreach (var g in graphics)
        {
            // Nothing else changes between invocations, so each graphic is marked dirty again
            // before its rebuild.
            g.SetVerticesDirty();
            g.Rebuild();
        }
    }

    [Benchmark]
    public void RichChatLines() => RebuildAll(rich);

    [Benchmark(Baseline = true)]
    public void PlainChatLines() => RebuildAll(plain);
}
