using Kesh.Engine.UI;

namespace Kesh.Shell.UI;

/// <summary>A UI text that remembers whether its text was ever set through <see cref="text"/>.</summary>
public sealed class CustomText : Text
{
    private bool mHasSetText;

    /// <summary>Writing marks the text as set; templates and localisation write the underlying text instead.</summary>
    public new string text
    {
        get => base.text;
        set
        {
            base.text = value;
            mHasSetText = true;
        }
    }

    public bool hasSetText => mHasSetText;
}
