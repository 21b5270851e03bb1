using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// 200 chat lines set to new texts and laid out in one UI pass: emoji texts with three pictures,
/// a link and colour tags per line, beside plain texts of the same shown characters (each picture
/// a space), and beside plain texts given the emoji lines' shown text, tags and all (what the layout
/// alone costs). Each run swaps every line between two texts, so every line is parsed and built again.
/// The flood is one line of unclosed picture and link tags as long as a text may be, the worst a
/// player can send: it must stay far from a stalled frame.
/// </summary>
[MemoryDiagnoser]
public class ChatLayoutBenchmarks
{
    private const int Lines = 200;
    private static readonly string[] Sources =
    [
        "<color=#ffcc66>Linh:</color> Chào cả nhà <quad name=smile size=28 width=1/> đi phó bản không? <a href=item:1001><color=#5ac8ff>[Thanh kiếm rồng]</color></a> <quad name=sword size=28 width=1/> 太强了 <quad name=laugh size=28 width=1/>",
        "<color=#7fd4ff>小龙:</color> 好啊！我刚拿到 <a href=item:2002><color=#5ac8ff>[Scroll of Return]</color></a> <quad name=scroll size=28 width=1/> let's go <quad name=cool size=28 width=1/> 出发 <quad name=shield size=28 width=1/>",
    ];

    private HeadlessHost host = null!;
    private readonly List<EmojiText> emoji = [];
    private readonly List<Text> plain = [];
    private readonly List<Text> markup = [];
    private string[] plainTexts = [];
    private string[] markupTexts = [];
    private string[] floods = [];
    private EmojiText flood = null!;
    private int turn;

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        Font.defaultFont = BenchFonts.Load();
        plainTexts = Sources.Select(s => Regex.Replace(Regex.Replace(s, "<quad [^>]*>", " "), "<[^>]*>", "")).ToArray();
        var root = new SceneObject("Canvas", typeof(RectNode));
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        for (int i = 0; i < Lines; i++)
        {
            emoji.Add(Line<EmojiText>(root, i));
            plain.Add(Line<Text>(root, i));
            markup.Add(Line<Text>(root, i));
        }
        markupTexts = Sources.Select(s => EmojiText.GetOutputText(s, [])).ToArray();
        flood = Line<EmojiText>(root, 0);
        floods = new[] { "<quad name=", "<a href=x>" }.Select(t => string.Concat(Enumerable.Repeat(t, EmojiText.MaxTextLength / t.Length))).ToArray();
        host.RunFrames(3);
    }

    private static T Line<T>(SceneObject root, int i) where T : Text
    {
        var obj = new SceneObject("Line", typeof(RectNode));
        obj.transform.SetParent(root.transform, false);
        var r = obj.rectTransform!;
        r.sizeDelta = new Vector2(700f, 70f);
        r.anchoredPosition = new Vector2(0f, 300f - i * 3f);
        var t = obj.AddComponent<T>();
        t.fontSize = 22;
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void EmojiLines()
    {
        var s = Sources[turn++ & 1];
        for (int i = 0; i < emoji.Count; i++) emoji[i].text = s;
        UISystem.LayoutPass();
    }

    [Benchmark]
    public void Flood()
    {
        flood.text = floods[turn++ & 1];
        UISystem.LayoutPass();
    }

    [Benchmark]
    public void MarkupLines()
    {
        var s = markupTexts[turn++ & 1];
        for (int i = 0; i < markup.Count; i++) markup[i].text = s;
        UISystem.LayoutPass();
    }

    [Benchmark(Baseline = true)]
    public void PlainLines()
    {
        var s = plainTexts[turn++ & 1];
        for (int i = 0; i < plain.Count; i++) plain[i].text = s;
        UISystem.LayoutPass();
    }
}
