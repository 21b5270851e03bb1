/*
 * Checks how the localisation asset and its importer turn a numeric key into text. A test
 * registers a script function with the importer, through the fixture's two-language set-up or
 * directly, and reads texts with Get, GetFormat and KeyExist; a key that yields no text comes back
 * in brackets. Later tests cover the shared asset and its change event, which reaches ILocalize
 * objects and plain delegates alike. Lookup function and asset are reached through static members,
 * so a test arranges its lookup before it reads and inspects the fixture's log afterwards.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.UI;
using Loc = Kesh.Shell.UI.Localization;

namespace Kesh.Shell.Tests.UI.Localization;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so the fixture is
    /// built before and disposed after every one of them.
    /// </summary>
    private readonly LocalizationFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Without_a_lookup_function_every_key_reads_as_the_key_in_brackets()
    {
        Assert.Equal("[1001]", Loc.Get("1001"));
        // The argument 5 leaves no trace: without a text there is no format to fill, so the result
        // is the same bracketed key that Get gives.
        Assert.Equal("[1009]", Loc.GetFormat("1009", 5));
        Assert.False(Loc.KeyExist("1001"));
        Assert.False(LocalizationImporter.Refresh());
        // Having no lookup function is an ordinary state: Refresh answers false and nothing is
        // logged.
        Assert.Empty(f.Warnings());
    }

    [Fact]
    public void Texts_come_from_the_lookup_function_until_it_is_forgotten()
    {
        f.UseTwoLanguages();
        Assert.True(LocalizationImporter.Refresh());
        Assert.Equal("OK", Loc.Get("1001"));
        Assert.True(Loc.KeyExist("6001"));
        // With a lookup function in place, a key it has no text for still looks to the caller just
        // like having no function at all.
        Assert.Equal("[1002]", Loc.Get("1002"));
        Assert.False(Loc.KeyExist("1002"));

        LocalizationImporter.OnDestroy();
        Assert.Equal("[1001]", Loc.Get("1001"));
    }

    [Theory]
    [InlineData("return ''")]
    [InlineData("return '\\n'")]
    [InlineData("return '\\r'")]
    [InlineData("return nil")]
    [InlineData("return")]
    public void Empty_results_and_lone_line_breaks_count_as_missing(string body)
    {
        // The body becomes the whole lookup function, so each row tests one kind of result, down
        // to returning no value. The doubled backslash in the C# strings leaves a single one for
        // Lua, which turns it into a real line break.
        LocalizationImporter.RegisterLuaFunction(f.Function($"return function(key) {body} end"));
        Assert.Equal("[7]", Loc.Get("7"));
        Assert.False(Loc.KeyExist("7"));
        Assert.Empty(f.Warnings());
    }

    [Fact]
    public void Line_breaks_are_the_two_single_characters_and_the_platform_sequence()
    {
        // The whole string has to be the break. Where the platform sequence is a single line feed,
        // the third case repeats the second.
        Assert.All(new[] { "\r", "\n", Environment.NewLine }, s => Assert.True(LocalizationImporter.IsLineBreak(s)));
        Assert.All(new[] { "", "\n\n", " \n", "a", null }, s => Assert.False(LocalizationImporter.IsLineBreak(s)));
    }

    [Fact]
    public void A_number_result_is_used_in_its_text_form()
    {
        // The result is a Lua number, not a string: 21 gives 42, shown without a decimal part. The
        // second key shows that a minus sign is accepted as part of a number.
        LocalizationImporter.RegisterLuaFunction(f.Function("return function(key) return key * 2 end"));
        Assert.Equal("42", Loc.Get("21"));
        Assert.Equal("-4", Loc.Get("-2"));
    }

    [Theory]
    [InlineData("abc", "is not a decimal number")]
    [InlineData("10x", "is not a decimal number")]
    [InlineData("1.5", "is not a decimal number")]
    [InlineData(" 1001", "is not a decimal number")]
    [InlineData("99999999999", "is not a decimal number")]
    [InlineData("9", "lookup of key 9 failed")]
    [InlineData("10", "lookup of key 10 failed")]
    public void Bad_keys_and_bad_lookups_are_logged_and_show_the_key(string key, string warning)
    {
        f.UseTwoLanguages();
        // The first five keys are refused as numbers; 99999999999 has digits only but lies beyond
        // the 32-bit integer range. Keys 9 and 10 are proper numbers on which the fixture's lookup
        // itself fails.
        Assert.Equal("[" + key + "]", Loc.Get(key));
        Assert.False(Loc.KeyExist(key));
        Assert.Contains(f.Warnings(), w => w.Contains(warning, StringComparison.Ordinal));
        // A bad key or a failed lookup must not cost the registration: the next good key still
        // gets its text.
        Assert.Equal("OK", Loc.Get("1001"));
    }

    [Fact]
    public void An_empty_or_missing_key_has_no_text_and_asks_nothing()
    {
        // The function raises an error if it is called at all, and a failed lookup logs a warning,
        // so the empty warning list below proves that these keys never reach it.
        LocalizationImporter.RegisterLuaFunction(f.Function("return function(key) error('asked') end"));
        Assert.Equal("[]", Loc.Get(""));
        Assert.Equal("[]", Loc.Get(null));
        Assert.Equal("[]", Loc.GetFormat("", 1));
        Assert.Empty(f.Warnings());
    }

    [Fact]
    public void A_lookup_whose_script_state_was_closed_is_logged_and_forgotten()
    {
        var closed = new LuaState();
        // DoString hands back the chunk's results, and the first is the function. It is registered
        // while its state is still open, so the closing is only noticed at the lookup.
        LocalizationImporter.RegisterLuaFunction((ScriptFunction)closed.DoString("return function() return 'x' end")[0]!);
        closed.Dispose();

        Assert.Equal("[1001]", Loc.Get("1001"));
        Assert.Contains(f.Warnings(), w => w.Contains("closed script state", StringComparison.Ordinal));
        // Refresh answers false as it does with no function registered, which shows that the dead
        // one was dropped.
        Assert.False(LocalizationImporter.Refresh());
    }

    [Fact]
    public void A_language_switch_drops_listeners_of_a_closed_state_and_a_failing_one_stops_no_other()
    {
        var closed = new LuaState();
        var stale = closed.CreateDelegate<Action>((ScriptFunction)closed.DoString("return function() end")[0]!);
        closed.Dispose();
        int heard = 0;
        // The stale listener and the throwing one are added ahead of the counter, so the counter
        // shows whether the event gets past both.
        Kesh.Shell.UI.Localization.Instance.Localize += stale;
        Kesh.Shell.UI.Localization.Instance.Localize += () => throw new InvalidOperationException("broken listener");
        Kesh.Shell.UI.Localization.Instance.Localize += () => heard++;

        Kesh.Shell.UI.Localization.Instance.InvokeOnLocalize();
        Kesh.Shell.UI.Localization.Instance.InvokeOnLocalize();

        Assert.Equal(2, heard);
        // Two rounds give two errors: a listener that throws stays subscribed and is logged each
        // time.
        Assert.Equal(2, f.Log.Messages(LogKind.Error).Count(e => e.Contains("broken listener", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("1009", new object[] { 5 }, "Level 5")]
    [InlineData("1009", new object[] { 1.5 }, "Level 1.5")]
    [InlineData("1009", new object[] { "max", 7 }, "Level max")]
    [InlineData("1123", new object[] { "3 MB", "12 MB" }, "Downloaded 3 MB of 12 MB")]
    [InlineData("1009", new object[0], "Level {0}")]
    [InlineData("1002", new object[] { 5 }, "[1002]")]
    public void Format_texts_take_their_arguments_in_order(string key, object[] arguments, string expected)
    {
        f.UseTwoLanguages();
        // The array serves as the argument list itself, so the empty one means no arguments and
        // leaves the placeholder as it stands. Surplus arguments are ignored, and a key without a
        // text ignores them all.
        Assert.Equal(expected, Loc.GetFormat(key, arguments));
        Assert.Empty(f.Warnings());
    }

    [Fact]
    public void A_format_with_too_few_arguments_is_logged_and_shows_the_key()
    {
        f.UseTwoLanguages();
        // The text of key 1123 has two places and gets one argument. Unlike a surplus, a shortage
        // gives up the whole text.
        Assert.Equal("[1123]", Loc.GetFormat("1123", 3));
        Assert.Contains(f.Warnings(), w => w.Contains("key 1123", StringComparison.Ordinal) && w.Contains("1 argument", StringComparison.Ordinal));
    }

    [Fact]
    public void The_asset_comes_from_the_built_in_resources_once()
    {
        var first = Loc.Instance;
        Assert.Same(first, Loc.Instance);
        // These are the asset's starting values, so assigning 39 or 10 as the selected language in
        // other tests is a change from 6.
        Assert.Equal((6, 10), (first.SelectedLanguage, first.m_fallbackLanguage));
        Assert.Equal(Loc.ResourceName, first.name);
    }

    [Fact]
    public void Without_the_built_in_asset_texts_still_localise_and_the_loss_is_logged()
    {
        // The second fixture lives inside the first and is disposed at the end of the method,
        // before Dispose runs for the outer one. The error is looked for in its own log.
        using var bare = new LocalizationFixture(asset: null);
        bare.UseTwoLanguages();
        var (text, _) = LocalizationFixture.Label("设置", "6001");
        Assert.Equal("Settings", text.text);
        Assert.Contains(bare.Log.Messages(LogKind.Error), e => e.Contains("'Localization' is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reset_drops_the_listeners_of_the_shared_asset_so_the_next_run_does_not_call_them()
    {
        var old = new Counter();
        Loc.Instance.AddOnLocalizeEvent(old);
        Loc.ResetState();
        var fresh = new Counter();
        Loc.Instance.AddOnLocalizeEvent(fresh);
        // Assigning the language raises the event. The old counter would read 1 here if the reset
        // had left it subscribed.
        Loc.Instance.SelectedLanguage = 39;
        Assert.Equal((0, 1), (old.Calls, fresh.Calls));
    }

    [Fact]
    public void Each_listener_hears_the_event_once_however_often_it_was_added()
    {
        var listener = new Counter();
        var loc = Loc.Instance;
        loc.AddOnLocalizeEvent(listener);
        loc.AddOnLocalizeEvent(listener);
        loc.SelectedLanguage = 39;
        Assert.Equal((1, 39), (listener.Calls, loc.SelectedLanguage));

        loc.InvokeOnLocalize();
        Assert.Equal(2, listener.Calls);

        // One removal is enough although the listener was added twice, because the second add did
        // not register it again.
        loc.RemoveOnLocalizeEvent(listener);
        loc.SelectedLanguage = 10;
        Assert.Equal(2, listener.Calls);
    }

    [Fact]
    public void A_failing_script_listener_is_logged_and_the_others_still_hear_the_event()
    {
        var before = new Counter();
        var after = new Counter();
        var loc = Loc.Instance;
        loc.AddOnLocalizeEvent(before);
        // The script listener stands between the two counters, so a count of one on both sides
        // shows that its error did not cut the round short.
        loc.Localize += f.Lua.CreateDelegate<Action>(f.Function("return function() error('listener broke') end"));
        loc.AddOnLocalizeEvent(after);

        loc.InvokeOnLocalize();

        Assert.Equal((1, 1), (before.Calls, after.Calls));
        Assert.Contains(f.Log.Messages(LogKind.Error), e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    private sealed class Counter : ILocalize
    {
        public int Calls { get; private set; }

        public void OnLocalize() => Calls++;
    }
}
