/*
 * Drives the guide mask from Lua, to show that scripts can build it, retarget it and call its hit
 * test. The constructor starts the script manager with a main module of helper functions, installs
 * the UI, then has the script create two buttons and a mask over the first. Tests send pointer
 * input from C#, and the script's click handlers note the names in a Lua table that Click reads
 * back. The buttons, the mask and the test points are Lua globals, which is how the separate
 * script snippets and the C# helpers share them.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.Tests.UI.Events;
using Kesh.Shell.Tests.UI.Layers;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Guide;

/// <summary>A tutorial step as a guide script builds it, through the real script manager and the engine's input.</summary>
public sealed class GuideScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public GuideScriptTests()
    {
        var scripts = ScriptFixture.Scripts(("main", """
            presses = {}
            function button(name, x, y)
              local go = SceneObject(name, RectNode)
              local r = go.rectTransform
              r:SetParent(UIManager.Instance.HUDRoot, false)
              r.anchoredPosition = Vector2(x, y)
              r.sizeDelta = Vector2(160, 80)
              go:AddComponent(Image)
              EventListener.Get(go, nil, false).onClick = function() presses[#presses + 1] = name end
              return go
            end
            function guide(target)
              local go = SceneObject('GuideMask', RectNode)
              local r = go.rectTransform
              r:SetParent(UIManager.Instance.GuideRoot, false)
              r.anchorMin = Vector2(0, 0)
              r.anchorMax = Vector2(1, 1)
              r.offsetMin = Vector2(0, 0)
              r.offsetMax = Vector2(0, 0)
              local mask = go:AddComponent(GuideHighlightMask)
              mask.color = Color(0, 0, 0, 0.6)
              mask.targetRectTransform = target.rectTransform
              return mask
            end
            function heard()
              local s = table.concat(presses, ', ')
              presses = {}
              return s
            end
            """));
        // A listener loads the shipped click effect as it is added, before Get turns the effect off.
        scripts[KeshLuaManager.ModuleKey(EventListener.ClickEffectModule)] = File.ReadAllText(ListenerScene.ShippedScript("game/effect/UIClickController.lua"));
        // The main module can start before the UI is installed because it merely defines
        // functions; UIManager is not touched until button and guide are called below.
        f.Start(scripts);
        UIScene.Install(f.Env, UIScene.CameraCanvas);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // These names are left global on purpose of use: Centre looks up attack and bag by name,
        // and later snippets change mask.
        ScriptFixture.Run("""
            attack = button('Attack', 200, -100)
            bag = button('Bag', -300, 150)
            mask = guide(attack)
            """);
        f.Host.RunFrame();
        f.Host.RunFrame();
    }

    public void Dispose() => f.Dispose();

    private static Vector2 Centre(string global) => UIScene.ScreenCentre(((SceneObject)ScriptFixture.Global(global)!).rectTransform!);

    /// <summary>
    /// Press and release are reported in separate frames. heard() empties the list as it returns
    /// it, so each call gives just the clicks since the one before.
    /// </summary>
    private string Click(Vector2 p)
    {
        Input.ReportPointerDown(0, p);
        f.Host.RunFrame();
        Input.ReportPointerUp(0, p);
        f.Host.RunFrame();
        return (string)ScriptFixture.Run("return heard()")!;
    }

    [Fact]
    public void A_press_inside_the_hole_reaches_the_button_under_it_and_one_outside_reaches_nothing()
    {
        Assert.Equal("Attack", Click(Centre("attack")));
        Assert.Equal("", Click(Centre("bag")));
        Assert.Equal("", Click(new Vector2(20f, 20f)));

        // The script moves the guide on to the bag.
        ScriptFixture.Run("mask.targetRectTransform = bag.rectTransform");
        // The new target needs a frame before the presses are tried; then the two buttons must
        // have swapped roles.
        f.Host.RunFrame();
        Assert.Equal("", Click(Centre("attack")));
        Assert.Equal("Bag", Click(Centre("bag")));
        Assert.Empty(string.Join("\n", f.Log.Messages(LogKind.Error)));
    }

    [Fact]
    public void Scripts_read_and_set_the_mask_and_ask_its_hit_test()
    {
        // Must run before the snippets below, which read inHole and outside as globals.
        SetScreenPoints();
        Assert.Equal(true, ScriptFixture.Run("return mask.raycastTargetRect and mask.targetRectTransform == attack.rectTransform"));
        // The hit test tells whether the mask takes the press: false in the hole lets it through,
        // and true outside blocks it.
        Assert.Equal(false, ScriptFixture.Run("return mask:IsRaycastLocationValid(inHole, UIManager.Instance.uiCamera)"));
        Assert.Equal(true, ScriptFixture.Run("return mask:IsRaycastLocationValid(outside, UIManager.Instance.uiCamera)"));

        ScriptFixture.Run("mask.raycastTargetRect = false");
        Assert.Equal(true, ScriptFixture.Run("return mask:IsRaycastLocationValid(inHole, UIManager.Instance.uiCamera)"));
        Assert.Equal("", Click(Centre("attack")));

        // Letting presses through is restored first, so what follows comes from the inactive
        // target alone: the mask hides, its hit test turns false even outside the old hole, and
        // Bag hears the press.
        ScriptFixture.Run("mask.raycastTargetRect = true attack:SetActive(false)");
        f.Host.RunFrame();
        Assert.Equal(false, ScriptFixture.Run("return mask:IsRaycastLocationValid(outside, UIManager.Instance.uiCamera)"));
        Assert.Equal("Bag", Click(Centre("bag")));
    }

    /// <summary>
    /// Hands the screen centres of both buttons to Lua as vectors; with the guide on attack, one
    /// lies in the hole and the other outside it.
    /// </summary>
    private static void SetScreenPoints()
    {
        var state = KeshLuaManager.MainState!;
        state.SetGlobal("inHole", Centre("attack"));
        state.SetGlobal("outside", Centre("bag"));
    }
}
