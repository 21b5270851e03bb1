using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Events;

/// <summary>
/// The real script manager started headless on the shipped click effect module and a few test
/// modules, with an event system and a 1280x720 overlay canvas. Script functions made by
/// <c>capture(name, target)</c> note their calls in the global list "calls"; <c>note(text)</c>
/// appends to the global list "events".
/// </summary>
public sealed class ListenerScene : IDisposable
{
    private const string Main = """
        events = {}
        calls = {}
        function note(text) events[#events + 1] = text end
        function capture(name, target)
          return function(...)
            local args, n = { ... }, select('#', ...)
            if target ~= nil then
              assert(rawequal(args[1], target), name .. ' was not called on its target')
              table.remove(args, 1)
              n = n - 1
            end
            calls[#calls + 1] = { name = name, n = n, args[1], args[2] }
            note(name)
          end
        end
        """;

    /// <summary>A click effect stand-in that notes the calls it gets.</summary>
    public const string EffectProbe = """
        local t = {}
        for _, name in ipairs({ 'OnClick', 'OnPointerDown', 'OnPointerUp', 'OnPointerEnter', 'OnPointerExit' }) do
          t[name] = function(self, ...) note(name .. (select('#', ...) > 0 and '+args' or '')) end
        end
        return t
        """;

    public readonly ScriptFixture Scripts = new();
    public readonly EventSystem Events;
    public readonly RectNode Root;

    public ListenerScene(params (string Key, string Text)[] modules)
    {
        var all = ScriptFixture.Scripts(modules);
        all["main"] = Main;
        all["effectprobe"] = EffectProbe;
        all[KeshLuaManager.ModuleKey(EventListener.ClickEffectModule)] = File.ReadAllText(ShippedScript("game/effect/UIClickController.lua"));
        Scripts.Start(all);
        Screen.SetResolution(1280, 720);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", typeof(RectNode));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        Root = canvas.rectTransform!;
        Host.RunFrame();
    }

    public HeadlessHost Host => Scripts.Host;

    /// <summary>The repository's content folder, the one the game ships.</summary>
    public static string ShippedContent()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kesh.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content");
    }

    public static string ShippedScript(string relative) => Path.Combine(ShippedContent(), "lua", relative);

    /// <summary>A pointer target with its centre at (x, y) canvas units from the canvas centre.</summary>
    public SceneObject Panel(string name, float x, float y, float w = 200f, float h = 100f)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var r = obj.rectTransform!;
        r.SetParent(Root, false);
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
        obj.AddComponent<Image>();
        return obj;
    }

    /// <summary>Screen pixels of a canvas point (scale factor 1 at 1280x720).</summary>
    public static Vector2 At(float x = 0f, float y = 0f) => new(640f + x, 360f + y);

    /// <summary>Objects made since the last frame are laid out before the finger lands.</summary>
    public void Press(Vector2 p)
    {
        Host.RunFrame();
        Input.ReportPointerDown(0, p);
        Host.RunFrame();
    }

    public void Move(Vector2 p)
    {
        Input.ReportPointerMove(0, p);
        Host.RunFrame();
    }

    public void Release(Vector2 p)
    {
        Input.ReportPointerUp(0, p);
        Host.RunFrame();
    }

    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public static void SetGlobal(string name, object? value) => KeshLuaManager.MainState!.SetGlobal(name, value);

    public static object? Run(string code) => ScriptFixture.Run(code);

    /// <summary>The names noted since the last look, comma-separated.</summary>
    public static string Journal() => BridgeScripts.Events();

    /// <summary>Call i (from 1): its function's name, the number of arguments after the target, the first two of them.</summary>
    public static (string Name, int Count, object? First, object? Second) Call(int i)
    {
        var r = KeshLuaManager.MainState!.DoString($"local c = calls[{i}] return c.name, c.n, c[1], c[2]");
        return ((string)r[0]!, Convert.ToInt32(r[1]), r[2], r[3]);
    }

    public void Dispose() => Scripts.Dispose();
}
