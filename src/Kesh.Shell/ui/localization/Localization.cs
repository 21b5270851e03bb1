using System.Globalization;
using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// The front end of localised texts (a settings asset from the built-in resources): answers texts
/// by key through the scripts' text table, keeps the selected language and raises the localise
/// event, on which every registered text component shows its key's text again.
/// </summary>
public sealed class Localization : SettingsAsset
{
    public const string ResourceName = "Localization";
    public const string KeyNotFound = "[{0}]";

    private static Localization? m_instance;

    public int m_selectedLanguage;
    public int m_fallbackLanguage;

    /// <summary>The listeners of the localise event.</summary>
    public event Action? Localize;

    /// <summary>The asset, loaded from the built-in resources on first use.</summary>
    public static Localization Instance => m_instance ??= Load();

    /// <summary>The asset when it has been loaded, without loading it.</summary>
    public static Localization? Current => m_instance;

    /// <summary>Storing a language raises the localise event.</summary>
    public int SelectedLanguage
    {
        get => m_selectedLanguage;
        set
        {
            m_selectedLanguage = value;
            InvokeOnLocalize();
        }
    }

    /// <summary>Forgets the loaded asset, so that the next use reads the built-in resources again.
    /// Its listeners go with it: the built-in asset is shared, and listeners of a finished run
    /// (script functions of a closed state among them) must not hear the next run's events.</summary>
    public static void ResetState()
    {
        if (m_instance is not null) m_instance.Localize = null;
        m_instance = null;
    }

    /// <summary>
    /// Calls every listener; one that fails is logged and the others still run. A listener whose script
    /// state has closed (scripts started anew) is dropped: it can never run again.
    /// </summary>
    public void InvokeOnLocalize()
    {
        if (Localize is not { } listeners) return;
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener).Invoke();
            }
            catch (ObjectDisposedException)
            {
                Localize -= (Action)listener;
            }
            catch (Exception e)
            {
                EngineLog.Error($"a localise listener failed: {e}");
            }
        }
    }

    /// <summary>Registers the component once, however often it is added.</summary>
    public void AddOnLocalizeEvent(ILocalize localize)
    {
        Localize -= localize.OnLocalize;
        Localize += localize.OnLocalize;
    }

    public void RemoveOnLocalizeEvent(ILocalize localize) => Localize -= localize.OnLocalize;

    public static bool KeyExist(string? key) => IsText(LocalizationImporter.GetLanguages(key));

    /// <summary>The text of <paramref name="key"/>, or the key in square brackets when it has none.</summary>
    public static string Get(string? key)
    {
        string value = LocalizationImporter.GetLanguages(key);
        return IsText(value) ? value : NotFound(key);
    }

    /// <summary>
    /// The text of <paramref name="key"/> with {0}, {1}, ... replaced by the arguments in order. A text
    /// that asks for more arguments than given, or is no valid format, is logged and gives the key in brackets.
    /// </summary>
    public static string GetFormat(string? key, params object?[]? arguments)
    {
        string text = Get(key);
        if (string.IsNullOrEmpty(key) || arguments is not { Length: > 0 }) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, arguments);
        }
        catch (FormatException)
        {
            EngineLog.Warning($"Localization: the text of key {key} (\"{text}\") cannot be formatted with {arguments.Length} argument(s).");
            return NotFound(key);
        }
    }

    private static bool IsText(string value) => value.Length > 0 && !LocalizationImporter.IsLineBreak(value);

    private static string NotFound(string? key) => string.Format(CultureInfo.InvariantCulture, KeyNotFound, key);

    private static Localization Load()
    {
        var asset = BuiltinResources.Load<Localization>(ResourceName);
        if (asset is not null) return asset;
        // Texts still localise without the asset; only its language numbers are lost.
        EngineLog.Error($"Built-in resource '{ResourceName}' is missing; texts are localised with default settings.");
        return new Localization { name = ResourceName };
    }
}
