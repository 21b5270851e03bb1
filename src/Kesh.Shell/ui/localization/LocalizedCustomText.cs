using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>Localises a <see cref="CustomText"/> until something sets its text; then that text stays.</summary>
public sealed class LocalizedCustomText : LocalizedTextComponent<CustomText>
{
    protected override void SetText(CustomText component, string value)
    {
        // The underlying text, so that localising does not count as setting it.
        if (value.Length > 0 && !component.hasSetText) ((Text)component).text = value;
    }
}
