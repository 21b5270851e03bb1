using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.Tests.Boot;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Localization;

/// <summary>
/// A fresh shell with the built-in "Localization" asset, a bare script state for lookup functions
/// and a log recorder. The localisation statics start and end empty.
/// </summary>
public sealed class LocalizationFixture : IDisposable
{
    public const string Asset = """{ "m_selectedLanguage": 6, "m_fallbackLanguage": 10 }""";

    /// <summary>A lookup in two languages chosen by the global "lang"; key 9 errors, 10 answers a table.</summary>
    public const string TwoLanguages = """
        lang = 'en'
        local texts = {
          en = { [1001] = 'OK', [1009] = 'Level {0}', [1123] = 'Downloaded {0} of {1}', [6001] = 'Settings' },
          vi = { [1001] = 'OK', [1009] = 'Cấp {0}', [1123] = 'Đã tải {0} / {1}', [6001] = 'Cài đặt' },
        }
        return function(key)
          if key == 9 then error('table is broken') end
          if key == 10 then return {} end
          return texts[lang][key]
        end
        """;

    public readonly ShellTestEnv Env = new();
    public readonly RecordingLogSink Log = new();
    public readonly LuaState Lua = new();

    public LocalizationFixture(string? asset = Asset)
    {
        Kesh.Shell.UI.Localization.ResetState();
        LocalizationImporter.OnDestroy();
        if (asset is not null) WriteAsset(Env, asset);
    }

    public HeadlessHost Host => Env.Host;

    /// <summary>Writes the asset among the built-in resources, as the content builder lays them out.</summary>
    public static void WriteAsset(ShellTestEnv env, string json)
    {
        var folder = Path.Combine(env.Root, "builtin");
        const string entry = Kesh.Shell.UI.Localization.ResourceName + ".settings.json";
        env.WriteFile(Path.Combine(folder, entry), json);
        var index = new BundleIndex { Name = "builtin" };
        index.Assets.Add(new BundleAssetEntry { Name = Kesh.Shell.UI.Localization.ResourceName, Type = AssetKinds.Settings, Entry = entry });
        File.WriteAllBytes(Path.Combine(folder, BundleIndex.BuiltinIndexName), index.ToUtf8());
    }

    public ScriptFunction Function(string code) => (ScriptFunction)Lua.DoString(code)[0]!;

    /// <summary>Registers <see cref="TwoLanguages"/> and answers a switch of its language.</summary>
    public Action<string> UseTwoLanguages()
    {
        LocalizationImporter.RegisterLuaFunction(Function(TwoLanguages));
        return lang => Lua.SetGlobal("lang", lang);
    }

    /// <summary>A UI text showing <paramref name="template"/>, localised under <paramref name="key"/> once its creation has run.</summary>
    public static (Text Text, LocalizedUIText Localized) Label(string template, string key)
    {
        var obj = new SceneObject("Label " + key, typeof(RectNode));
        var text = obj.AddComponent<Text>();
        text.text = template;
        var localized = obj.AddComponent<LocalizedUIText>();
        localized.Key = key;
        return (text, localized);
    }

    public IEnumerable<string> Warnings() => Log.Messages(LogKind.Warning);

    public void Dispose()
    {
        Kesh.Shell.UI.Localization.ResetState();
        LocalizationImporter.OnDestroy();
        Lua.Dispose();
        Log.Dispose();
        Env.Dispose();
    }
}
