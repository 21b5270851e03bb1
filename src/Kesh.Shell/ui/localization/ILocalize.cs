namespace Kesh.Shell.UI;

/// <summary>Something that shows localised text and refreshes it when the language changes.</summary>
public interface ILocalize
{
    void OnLocalize();
}
