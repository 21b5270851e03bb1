/*
 * Runs Lua snippets against the script manager and checks the tooltip view they produce. xUnit
 * makes a new instance per test, so the constructor starts a fixture with an empty main script for
 * each one and Dispose ends it. A tooltip needs its bundle written to the packaged folder and then
 * a manager created; the second test first runs the calls without either.
 */
using Kesh.Engine;
using Kesh.Shell.Script;
using Kesh.Shell.Tests.Script;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Tooltips;

/// <summary>Tooltips as a script author shows them, through the real script manager.</summary>
public sealed class TooltipScriptTests : IDisposable
{
    private readonly ScriptFixture f = new();

    public TooltipScriptTests() => f.Start(ScriptFixture.Scripts(("main", "")));

    public void Dispose() => f.Dispose();

    [Fact]
    public void Scripts_show_a_text_a_picture_and_hide_the_tooltip()
    {
        TooltipBundle.Write(Path.Combine(f.Env.PackagedPath, "android"), TooltipBundle.Bytes());
        TooltipBundle.Manager();
        var sprite = new Sprite(new Texture2D(16, 16, "gem"), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), name: "gem");
        KeshLuaManager.MainState!.SetGlobal("gem", sprite);

        ScriptFixture.Run("TooltipManager.Show(gem, 'Blue gem')");
        var view = TooltipBundle.View();
        // Lets frames run before reading the view, so the checks do not depend on the text
        // appearing within the call itself.
        f.Host.RunSeconds(0.5f);
        Assert.Equal("Blue gem", view.m_tooltipText!.text);
        Assert.Same(sprite, view.m_tooltipImage!.sprite);

        ScriptFixture.Run("TooltipManager.Show('x')");
        f.Host.RunSeconds(0.5f);
        Assert.Equal("x", view.m_tooltipText.text);
        Assert.False(view.m_tooltipImageObj!.activeSelf);

        ScriptFixture.Run("TooltipManager.Hide()");
        f.Host.RunSeconds(0.2f);
        Assert.False(view.gameObject.activeSelf);
        Assert.Empty(f.Log.Messages(LogKind.Error));
    }

    [Fact]
    public void Scripts_without_a_manager_get_nothing_and_wrong_arguments_raise_a_script_error()
    {
        Assert.Null(ScriptFixture.Run("TooltipManager.Show('x') TooltipManager.Hide() return TooltipManager.m_currentTooltip"));

        TooltipBundle.Write(Path.Combine(f.Env.PackagedPath, "android"), TooltipBundle.Bytes());
        TooltipBundle.Manager();
        // pcall keeps the error inside Lua and hands its text back; an empty table is neither a
        // text nor a picture.
        var error = (string)ScriptFixture.Run("local ok, e = pcall(function() TooltipManager.Show({}) end) return tostring(e)")!;
        Assert.Contains("Show", error, StringComparison.Ordinal);
        Assert.Null(TooltipManager.m_currentTooltip);
    }
}
