using BenchmarkDotNet.Attributes;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell;
using Kesh.Shell.UI;

namespace Kesh.Benchmarks.UI;

/// <summary>
/// One whole frame of a 600-unit view scrolling 97 units through a list of 100,000 rows of 20 to 80
/// units (rows leave and come back every frame, each filled by a script function by its index and
/// laid out again), wrapping to the top at the end. Peer: the same frame over a plain scroll view
/// whose 1,000 rows are all alive in a column. Target: under 0.5 ms and no bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    private const float ViewHeight = 600f;
    private const float Step = 97f;

    private HeadlessHost host = null!;
    private LuaState? lua;
    private RectNode content = null!;
    private float end;

    [Params(true, false)]
    public bool Recycling;

    /// <summary>Registers its row with a script filler as the row comes alive, as a row's script behaviour would.</summary>
    public sealed class ScriptRow : Component
    {
        internal static ScriptFunction? Factory;

        protected internal override void Awake()
        {
            var made = Factory!.Call(gameObject);
            GetComponent<CustomVerticalScrollItem>()!.RegisterLua(made[0] as LuaTable, made[1] as ScriptFunction);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        ConsoleLogSink.Instance.Enabled = false;
        host = new HeadlessHost();
        Font.defaultFont = BenchFonts.Load();
        Screen.SetResolution(1280, 720);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectNode));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var viewObj = new SceneObject("View", typeof(RectNode));
        viewObj.transform.SetParent(canvas.transform, false);
        viewObj.rectTransform!.sizeDelta = new Vector2(400f, ViewHeight);
        viewObj.AddComponent<Image>();
        viewObj.AddComponent<RectMask>();
        var view = viewObj.AddComponent<ScrollView>();
        view.movementType = ScrollMovementType.Unrestricted;
        view.inertia = false;
        var contentObj = new SceneObject("Content", typeof(RectNode));
        content = contentObj.rectTransform!;
        content.SetParent(viewObj.transform, false);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.zero;
        view.content = content;
        if (Recycling) BuildRecyclingList(contentObj);
        else BuildColumn(contentObj);
        end = content.sizeDelta.y - ViewHeight;
        // Warm up: a full sweep grows the pool and the meshes to what any frame needs.
        for (float y = 0f; y < end; y += Step) Frame();
    }

    private void BuildRecyclingList(SceneObject contentObj)
    {
        lua = new LuaState();
        lua.Classes.Bind(ShellBindLists.All());
        lua.DoString("""
            heights = {}
            for i = 1, 100000 do heights[i] = 20 + ((i - 1) * 37) % 61 end
            shades = { Color(0.16, 0.18, 0.24, 1), Color(0.2, 0.23, 0.3, 1) }
            function makeRow(go)
              local t = { element = go:GetComponent(LayoutElement), image = go:GetComponent(Image) }
              return t, function(self, index)
                self.element.preferredHeight = heights[index + 1]
                self.image.color = shades[index % 2 + 1]
              end
            end
            """);
        ScriptRow.Factory = (ScriptFunction)lua.GetGlobal("makeRow")!;
        var row = Row(contentObj, "Row");
        row.SetActive(false);
        row.AddComponent<LayoutElement>();
        var fitter = row.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = FitMode.PreferredSize;
        var item = row.AddComponent<CustomVerticalScrollItem>();
        row.AddComponent<ScriptRow>();
        var list = contentObj.AddComponent<CustomVerticalScroll>();
        list.forceKeepBottom = false;
        list.itemPrototype = item;
        list.AddLastItems(100_000);
        host.RunFrame();
    }

    private void BuildColumn(SceneObject contentObj)
    {
        var column = contentObj.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandWidth = true;
        contentObj.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 1000; i++)
        {
            var row = Row(contentObj, "Row" + i);
            row.AddComponent<LayoutElement>().preferredHeight = 20 + i * 37 % 61;
            row.GetComponent<Image>()!.color = i % 2 == 0 ? new Color(0.16f, 0.18f, 0.24f, 1f) : new Color(0.2f, 0.23f, 0.3f, 1f);
        }
        host.RunFrames(2);
    }

    /// <summary>A row across the content, hung from its top, with a background and a label.</summary>
    private static SceneObject Row(SceneObject parent, string name)
    {
        var row = new SceneObject(name, typeof(RectNode));
        var r = row.rectTransform!;
        r.SetParent(parent.transform, false);
        r.anchorMin = new Vector2(0f, 1f);
        r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(0.5f, 1f);
        r.sizeDelta = new Vector2(0f, 40f);
        row.AddComponent<Image>();
        var labelObj = new SceneObject("Label", typeof(RectNode));
        labelObj.transform.SetParent(r, false);
        var label = labelObj.AddComponent<Text>();
        label.text = "玩家 Người chơi joined";
        label.fontSize = 16;
        label.raycastTarget = false;
        var lr = label.rectTransform;
        lr.anchorMin = Vector2.zero;
        lr.anchorMax = Vector2.one;
        lr.sizeDelta = Vector2.zero;
        return row;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        lua?.Dispose();
        ScriptRow.Factory = null;
    }

    [Benchmark]
    public void ScrollingFrame() => Frame();

    private void Frame()
    {
        float y = content.anchoredPosition.y + Step;
        content.anchoredPosition = new Vector2(0f, y > end ? 0f : y);
        host.RunFrame();
    }
}
