using Kesh.Engine;
using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>
/// Localises a UI text as long as nobody else has written to it: the text is replaced only while it
/// still shows the template's own text or the text this component put there last, so a label a
/// script has changed keeps the script's text through later language changes.
/// </summary>
public sealed class LocalizedUIText : LocalizedTextComponent<Text>
{
    [Serialized] private string m_cnText = "";
    [Serialized] private string? m_localizedText;

    /// <summary>The template's own text, in the source language; taken from the text when the template gives none.</summary>
    public string CNText
    {
        get => m_cnText;
        set => m_cnText = value ?? "";
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_cnText.Length == 0 && IsAlive(m_text)) m_cnText = m_text!.text;
    }

    protected override void SetText(Text component, string value)
    {
        if (value.Length == 0) return;
        string shown = component.text;
        if (shown != m_cnText && shown != m_localizedText) return;
        component.text = value;
        m_localizedText = value;
    }
}
