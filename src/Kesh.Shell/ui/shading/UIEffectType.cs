namespace Kesh.Shell.UI;

/// <summary>The looks of the shared button shader; the number is its "_type" property.</summary>
public enum UIEffectType
{
    None = 0,
    Light = 1,
    Dark = 2,
    Gray = 3,
}
