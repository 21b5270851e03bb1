/*
 * Checks the components that keep a label's text in the player's language. Each test puts a
 * LocalizedUIText or LocalizedCustomText beside a text component, gives it a key and watches the
 * text while the language changes. A change takes two steps in a fixed order: the function
 * returned by UseTwoLanguages switches what the script lookup answers, then assigning
 * SelectedLanguage raises the event on which labels read their text again. The rule running
 * through the tests is that a component replaces text it wrote itself or found at the start, but
 * not text that someone else has set since.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;
using Loc = Kesh.Shell.UI.Localization;

namespace Kesh.Shell.Tests.UI.Localization;

public sealed class LocalizedTextTests : IDisposable
{
    private readonly LocalizationFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_label_shows_its_key_and_follows_every_language_change()
    {
        var use = f.UseTwoLanguages();
        var (text, localized) = LocalizationFixture.Label("设置", "6001");
        // CNText keeps the text the label had before it was localised, while the text component
        // already shows the translation.
        Assert.Equal(("Settings", "设置"), (text.text, localized.CNText));

        use("vi");
        // Switching the lookup alone changes nothing on screen; this assignment raises the event.
        // In the reverse order the label would read the old language again.
        Loc.Instance.SelectedLanguage = 39;
        Assert.Equal("Cài đặt", text.text);

        use("en");
        Loc.Instance.SelectedLanguage = 10;
        Assert.Equal("Settings", text.text);
    }

    [Fact]
    public void Being_made_does_not_localise_but_the_event_does()
    {
        f.UseTwoLanguages();
        var obj = new SceneObject("Title", typeof(RectNode));
        var text = obj.AddComponent<Text>();
        text.text = "设置";
        var localized = obj.AddComponent<LocalizedUIText>();
        Assert.Equal("设置", text.text);

        // The component hears the event but has no key yet, so it leaves the text alone instead of
        // showing empty brackets.
        Loc.Instance.InvokeOnLocalize();
        Assert.Equal("设置", text.text);

        // Setting the key localises at once, with no event or frame in between.
        localized.Key = "6001";
        Assert.Equal("Settings", text.text);
    }

    [Fact]
    public void A_template_label_made_with_its_key_shows_the_players_language_once_it_starts()
    {
        f.UseTwoLanguages();
        var template = new SceneObject("Title", typeof(RectNode));
        template.AddComponent<Text>().text = "设置";
        template.AddComponent<LocalizedUIText>().Key = "6001";
        // Setting the key has already turned the template's own text into the translation. Putting
        // the first text back makes the copy start untranslated, so the last check can only pass
        // if the copy localises itself.
        template.GetComponent<Text>()!.text = "设置";
        var made = ObjectTemplate.Instantiate(template);
        // The copy starts during this frame, and no language event is raised in the test.
        f.Host.RunFrame();
        Assert.Equal("Settings", made.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_label_a_script_has_changed_keeps_the_script_text_through_language_changes()
    {
        var use = f.UseTwoLanguages();
        var (text, _) = LocalizationFixture.Label("设置", "6001");
        // The text now differs from what the component last wrote, which marks it as belonging to
        // the script.
        text.text = "Lan Anh";

        use("vi");
        Loc.Instance.SelectedLanguage = 39;
        Assert.Equal("Lan Anh", text.text);
    }

    [Fact]
    public void A_missing_key_shows_in_brackets_and_a_missing_text_is_not_written()
    {
        f.UseTwoLanguages();
        var (text, localized) = LocalizationFixture.Label("设置", "4242");
        Assert.Equal("[4242]", text.text);

        // The bracketed key on screen was written by the component itself, so it does not count as
        // a foreign change and a good key can replace it.
        localized.Key = "6001";
        Assert.Equal("Settings", text.text);
    }

    [Fact]
    public void Parameters_fill_the_format_and_clearing_them_waits_for_the_next_refresh()
    {
        var use = f.UseTwoLanguages();
        var (text, localized) = LocalizationFixture.Label("等级 {0}", "1009");
        Assert.Equal("Level {0}", text.text);

        // Adding a parameter refreshes the label at once, and the parameter is kept, so the next
        // language fills its own format with the same 12.
        localized.AddParameter(12);
        Assert.Equal("Level 12", text.text);
        Assert.Equal([12], localized.Parameters);

        use("vi");
        Loc.Instance.SelectedLanguage = 39;
        Assert.Equal("Cấp 12", text.text);

        // Clearing is the exception to the immediate refresh: the old value stays on screen until
        // the next event, when the format shows its bare placeholder.
        localized.ClearParameters();
        Assert.Equal("Cấp 12", text.text);
        Loc.Instance.InvokeOnLocalize();
        Assert.Equal("Cấp {0}", text.text);
    }

    [Fact]
    public void A_component_without_its_text_logs_the_missing_text_and_carries_on()
    {
        f.UseTwoLanguages();
        var obj = new SceneObject("Orphan", typeof(RectNode));
        var localized = obj.AddComponent<LocalizedUIText>();
        localized.Key = "6001";
        // The warning names the scene object, and setting the key returns normally.
        Assert.Contains("Missing text component for Orphan", f.Warnings());
    }

    [Fact]
    public void A_destroyed_label_no_longer_hears_the_event()
    {
        var use = f.UseTwoLanguages();
        var (text, localized) = LocalizationFixture.Label("设置", "6001");
        EngineObject.DestroyImmediate(localized.gameObject);

        use("vi");
        Loc.Instance.SelectedLanguage = 39;
        Assert.Empty(f.Warnings());
        // The text object can still be read after the destruction; it holds the last text written
        // before it, not the new language.
        Assert.Equal("Settings", text.text);
    }

    [Fact]
    public void A_template_label_takes_its_key_and_template_text_from_the_template()
    {
        var use = f.UseTwoLanguages();
        var template = ObjectTemplate.Parse("""
            { "name": "Title", "node": { "type": "RectNode" },
              "components": [ { "type": "Text", "fields": { "text": "设置" } }, { "type": "LocalizedUIText", "fields": { "m_key": "6001" } } ] }
            """, "title");
        var obj = template.Instantiate();
        var text = obj.GetComponent<Text>()!;
        // Instantiating alone does not localise. The event raised below does, although no frame
        // has run.
        Assert.Equal("设置", text.text);

        Loc.Instance.SelectedLanguage = 10;
        Assert.Equal("Settings", text.text);
        // The copy is taken while its source already shows the translation, and it must still
        // follow the next change rather than treat that text as set by a script.
        var copy = ObjectTemplate.Instantiate(obj);
        use("vi");
        Loc.Instance.SelectedLanguage = 39;
        Assert.Equal(("Cài đặt", "Cài đặt"), (text.text, copy.GetComponent<Text>()!.text));
    }

    [Fact]
    public void A_custom_text_is_localised_until_something_sets_its_text()
    {
        var use = f.UseTwoLanguages();
        var obj = new SceneObject("Name", typeof(RectNode));
        var custom = obj.AddComponent<CustomText>();
        var localized = obj.AddComponent<LocalizedCustomText>();
        localized.Key = "6001";
        // Text written by the localising component leaves hasSetText false, whereas an assignment
        // to text from elsewhere sets it, and from then on the component no longer writes.
        Assert.Equal(("Settings", false), (custom.text, custom.hasSetText));

        use("vi");
        Loc.Instance.SelectedLanguage = 39;
        Assert.Equal("Cài đặt", custom.text);

        custom.text = "Lan Anh";
        Assert.True(custom.hasSetText);
        use("en");
        Loc.Instance.SelectedLanguage = 10;
        Assert.Equal("Lan Anh", custom.text);
    }
}
