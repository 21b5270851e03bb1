using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Scroll;

/// <summary>
/// The real script manager with a 1280x720 overlay canvas and, at its centre, a 400x600 scroll view
/// made from an object template: a clamped <see cref="CustomScrollRect"/> whose content carries the
/// list and its template row. The row's script behaviour ("scrollrow") registers itself with its
/// row and, filled with an index, asks for the height <c>rowHeight(index)</c> of the script table
/// <c>heights</c> (40 where unset) through a layout element and a size fitter; a negative height
/// it sets on the node directly. The script counts fills in <c>fills</c>.
/// </summary>
public sealed class ScrollListScene : IDisposable
{
    public const float ViewHeight = 600f;

    private const string Main = """
        heights = {}
        fills = 0
        function rowHeight(index) return heights[index + 1] or 40 end
        """;

    private const string RowModule = """
        local t = {}
        function t:Start()
          self.element = self.gameObject:GetComponent(LayoutElement)
          self.fitter = self.gameObject:GetComponent(ContentSizeFitter)
          self.gameObject:GetComponent(CustomVerticalScrollItem):RegisterLua(self, self.Fill)
        end
        function t:Fill(index)
          fills = fills + 1
          local h = rowHeight(index)
          self.fitter.enabled = h >= 0
          if h >= 0 then self.element.preferredHeight = h else self.transform.sizeDelta = Vector2(0, h) end
        end
        return t
        """;

    private const string Template = """
        { "name": "Scroll", "layer": 5, "node": { "type": "RectNode", "sizeDelta": [400, 600] },
          "components": [ { "type": "Image" }, { "type": "RectMask" }, { "type": "CustomScrollRect", "fields": { "movementType": "Clamped", "inertia": false } } ],
          "children": [ { "name": "Content", "layer": 5,
            "node": { "type": "RectNode", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
            "components": [ { "type": "CustomVerticalScroll", "fields": { "itemPrototype": { "ref": "row" }, "forceKeepBottom": false } } ],
            "children": [ { "name": "Row", "layer": 5,
              "node": { "type": "RectNode", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 40] },
              "components": [ { "type": "Image" }, { "type": "LayoutElement" }, { "type": "ContentSizeFitter", "fields": { "verticalFit": "PreferredSize" } },
                { "type": "CustomVerticalScrollItem", "id": "row" }, { "type": "LuaMonoBehaviour", "fields": { "m_LuaClassName": "scrollrow" } } ] } ] } ] }
        """;

    public readonly ScriptFixture Scripts = new();
    public readonly CustomScrollRect View;
    public readonly CustomVerticalScroll List;
    public readonly RectNode Content;

    public ScrollListScene()
    {
        Scripts.Start(ScriptFixture.Scripts(("main", Main), ("scrollrow", RowModule)));
        Screen.SetResolution(1280, 720);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectNode));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var scroll = ObjectTemplate.Parse(Template, "scroll").Instantiate(canvas.transform);
        View = scroll.GetComponent<CustomScrollRect>()!;
        List = scroll.GetComponentInChildren<CustomVerticalScroll>()!;
        Content = List.gameObject.rectTransform!;
        KeshLuaManager.MainState!.SetGlobal("list", List);
        KeshLuaManager.MainState!.SetGlobal("view", View);
        Host.RunFrame();
    }

    public HeadlessHost Host => Scripts.Host;

    public float Offset
    {
        get => Content.anchoredPosition.y;
        set => Content.anchoredPosition = new Vector2(0f, value);
    }

    public float ContentHeight => Content.sizeDelta.y;

    public static object? Run(string code) => ScriptFixture.Run(code);

    /// <summary>Sets <c>heights[index + 1]</c> for the given rows.</summary>
    public static void SetHeights(int first, params float[] heights)
    {
        for (int i = 0; i < heights.Length; i++)
            Run(FormattableString.Invariant($"heights[{first + i + 1}] = {heights[i]}"));
    }

    /// <summary>Every row object the list made (bound or pooled), the template left out.</summary>
    public List<CustomVerticalScrollItem> RowObjects()
    {
        var all = new List<CustomVerticalScrollItem>();
        for (int i = 0; i < Content.childCount; i++)
        {
            var item = Content.GetChild(i).gameObject.GetComponent<CustomVerticalScrollItem>();
            if (item is not null && !ReferenceEquals(item, List.itemPrototype)) all.Add(item);
        }
        return all;
    }

    /// <summary>The rows shown, by index.</summary>
    public SortedDictionary<int, CustomVerticalScrollItem> Bound()
    {
        var shown = new SortedDictionary<int, CustomVerticalScrollItem>();
        foreach (var item in RowObjects())
            if (item.gameObject.activeSelf) shown.Add(item.index, item);
        return shown;
    }

    /// <summary>Canvas y of the top and bottom edges of the view.</summary>
    public (float Top, float Bottom) ViewEdges() => Edges(View.rectTransform);

    public static (float Top, float Bottom) Edges(RectNode node)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        return (corners[1].y, corners[0].y);
    }

    public void Dispose() => Scripts.Dispose();
}
