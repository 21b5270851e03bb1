/*
 * Writes bundle files to a temporary folder before each test and loads them back through
 * AssetBundle, Scenes and BuiltinResources. The constructor builds all content with TestBundle;
 * tests that need the window load common.u3d as well, because the window's template refers to
 * assets in it. Loaded bundles and content locations outlive a single test object, so Dispose
 * clears both before it deletes the folder and ends the host. Between them the tests cover loading
 * from a file, from bytes and in the background, and what unloading leaves alive.
 */
using System.Collections;

namespace Kesh.Engine.Tests.Platform.Bundles;

/// <summary>
/// Bundles written straight in their format: a shared bundle with a sprite sheet, a clip, a shader
/// and a material; a UI bundle depending on it whose template and scene use assets of both; a
/// manifest bundle and built-in resources.
/// </summary>
public sealed class BundleLoadingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder temp = new();

    public BundleLoadingTests()
    {
        // Both sprites name the entry art/atlas.png without giving data, since the atlas texture
        // already supplied its bytes. The shader and the material are both called Gray, so a
        // lookup has to go by type as well as by name.
        new TestBundle("common.u3d")
            .Add("atlas", AssetKinds.Texture, "art/atlas.png", BundleTestData.Atlas())
            .Add("ok", AssetKinds.Sprite, "art/atlas.png", settings: new { texture = "atlas", rect = new[] { 0, 2, 4, 2 }, pivot = new[] { 0, 1 }, pixelsPerUnit = 50 })
            .Add("cancel", AssetKinds.Sprite, "art/atlas.png", settings: new { texture = "atlas", rect = new[] { 4, 0, 4, 2 }, border = new[] { 1, 1, 1, 1 } })
            .Add("beep", AssetKinds.Audio, "beep.wav", TestMedia.Wav(channels: 2, rate: 8000, frames: 4000))
            .Add("notes", AssetKinds.Text, "notes.txt", "hello bundle")
            .Add("Gray", AssetKinds.Shader, "Gray.frag.glsl", "void main() { }", new { vertex = "Gray.vert.glsl" })
            .File("Gray.vert.glsl", "void main() { gl_Position = vec4(0.0); }")
            .Add("Gray", AssetKinds.Material, "Gray.material.json", """{ "shader": "Gray", "floats": { "_Amount": 0.5 }, "textures": { "_MainTex": "atlas" } }""")
            .Add("Tuning", AssetKinds.Settings, "Tuning.settings.json", """{ "speed": 2.5, "title": "fast", "levels": [1, 2, 3] }""")
            .WriteTo(Packaged);
        // The slash in the name makes WriteTo create a ui subfolder. DependsOn is what lets the
        // template name the clip and the material without saying which bundle holds them.
        new TestBundle("ui/window.u3d").DependsOn("common.u3d")
            .Add("icon", AssetKinds.Texture, "icon.png", TestMedia.Png(2, 2, (_, _) => new Color32(10, 20, 30, 255)))
            .Add("icon", AssetKinds.Sprite, "icon.png", settings: new { texture = "icon" })
            .Add("Window", AssetKinds.Template, "Window.template.json", BundleTestData.WindowTemplate)
            .Add("Camp", AssetKinds.Scene, "Camp.scene.json", BundleTestData.CampScene)
            .WriteTo(Packaged);
        // The two hashes differ, so a test can tell that it was given the hash of the right
        // bundle.
        var manifest = new BundleManifest([
            new BundleManifest.Entry { Name = "common.u3d", Hash = new string('a', 64) },
            new BundleManifest.Entry { Name = "ui/window.u3d", Hash = new string('b', 64), Dependencies = ["common.u3d"] },
        ]);
        new TestBundle("android").Add(BundleManifest.AssetName, AssetKinds.Manifest, "AssetBundleManifest.json", manifest.ToUtf8()).WriteTo(Packaged);
        // The config sets m_openLocalization to false because ConfigSettings defaults it to true;
        // a value that was not read would show.
        new TestBundle("builtin")
            .Add("config", AssetKinds.Settings, "config.settings.json", """{ "m_platform": "taptap", "m_openLocalization": false }""")
            .Add("Prefabs/Canvas", AssetKinds.Template, "Prefabs/Canvas.template.json", """{ "name": "Canvas", "layer": 5, "node": { "type": "RectNode" } }""")
            .Add("des", AssetKinds.Text, "des.bytes", "key material")
            .WriteBuiltinTo(Builtin);
    }

    private string Packaged => temp.File("packaged");

    private string Builtin => temp.File("builtin");

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        // The built-in resources test points Device at the temporary folder, and this keeps that
        // path from reaching later tests.
        Device.ResetLocations();
        temp.Dispose();
        host.Dispose();
    }

    private string Bundle(string name) => Path.Combine(Packaged, name);

    [Fact]
    public void The_manifest_asset_loads_from_its_bundle()
    {
        var manifest = AssetBundle.LoadFromFile(Bundle("android"))!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(["common.u3d", "ui/window.u3d"], manifest.GetAllAssetBundles());
        Assert.Equal(["common.u3d"], manifest.GetAllDependencies("ui/window.u3d"));
        Assert.Equal(new string('b', 64), manifest.GetAssetBundleHash("ui/window.u3d"));
    }

    [Fact]
    public void A_template_from_a_file_and_a_bundle_from_bytes_resolve_own_and_dependency_assets()
    {
        var common = AssetBundle.LoadFromFile(Bundle("common.u3d"))!;
        var ui = AssetBundle.LoadFromMemory(File.ReadAllBytes(Bundle("ui/window.u3d")))!;
        // This bundle came from bytes, with no path to take a name from, so the name must come
        // from its index.
        Assert.Equal("ui/window.u3d", ui.name);
        Assert.Equal(["common.u3d"], ui.dependencies);

        var window = ui.LoadAsset<ObjectTemplate>("Window")!.Instantiate();
        var holder = window.GetComponent<AssetHolder>()!;
        // The icon has one colour throughout, so the row order does not matter for this pixel.
        Assert.Equal(new Color32(10, 20, 30, 255), (Color32)holder.own!.texture.GetPixel(1, 1));
        // Same, not Equal: a dependency's asset must be the one instance that bundle hands out,
        // not a second decoded copy.
        Assert.Same(common.LoadAsset<Sprite>("ok"), holder.shared);
        Assert.Same(common.LoadAsset<AudioClip>("beep"), holder.clip);
        Assert.Same(common.LoadAsset<Material>("Gray"), holder.material);
        Assert.NotNull(window.transform.Find("Title"));
    }

    [Fact]
    public void Asset_kinds_decode_headless()
    {
        var common = AssetBundle.LoadFromFile(Bundle("common.u3d"))!;
        var atlas = common.LoadAsset<Texture2D>("atlas")!;
        var ok = common.LoadAsset<Sprite>("ok")!;
        var cancel = common.LoadAsset<Sprite>("cancel")!;
        // Sprites take their settings as written; what a sprite leaves out gets the defaults.
        Assert.Equal((atlas, new Rect(0, 2, 4, 2), 50f, new Vector2(0, 1), default(Vector4)), (ok.texture, ok.rect, ok.pixelsPerUnit, ok.pivot, ok.border));
        // This sprite sets only a border, so 100 pixels per unit and the centre pivot are
        // defaults; the sprite above sets those two and gets a zero border.
        Assert.Equal((atlas, new Rect(4, 0, 4, 2), 100f, new Vector2(0.5f, 0.5f), new Vector4(1, 1, 1, 1)), (cancel.texture, cancel.rect, cancel.pixelsPerUnit, cancel.pivot, cancel.border));
        // Texture rows count from the bottom.
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)atlas.GetPixel(0, 3));
        // The sheet is 4 rows high and drawn from the top, so its green row 0 is read at y = 3,
        // while y = 0 is the bottom row, blue at x = 7.
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)atlas.GetPixel(7, 0));

        var clip = common.LoadAsset<AudioClip>("beep")!;
        // 4000 frames at 8000 Hz last 0.5 seconds; the channel count does not enter into it.
        Assert.Equal((2, 8000, 0.5f), (clip.channels, clip.frequency, clip.length));
        Assert.True(clip.LoadAudioData());
        // Samples is read after LoadAudioData. 16-bit values are divided by 32768, so the level
        // 8192 becomes 0.25.
        Assert.Equal(8192 / 32768f, clip.Samples![0]);

        Assert.Equal("hello bundle", common.LoadAsset<TextAsset>("notes")!.text);
        var tuning = common.LoadAsset<TuningSettings>("Tuning")!;
        Assert.Equal((2.5f, "fast"), (tuning.speed, tuning.title));
        Assert.Equal([1, 2, 3], tuning.levels);
        // A settings asset can also be loaded as text, which gives its JSON source.
        Assert.Contains("\"speed\"", common.LoadAsset<TextAsset>("Tuning")!.text);

        var material = common.LoadAsset<Material>("Gray")!;
        Assert.Equal("Gray", material.shader.name);
        Assert.Contains("gl_Position", material.shader.vertexSource);
        // The test never asks for the shader itself; loading the material brought it in and made
        // it findable by name.
        Assert.Same(material.shader, Shader.Find("Gray"));
        Assert.Equal(0.5f, material.GetFloat("_Amount"));
        Assert.Same(atlas, material.mainTexture);

        Assert.Null(common.LoadAsset<Texture2D>("ok")); // a sprite is not a texture
        Assert.Null(common.LoadAsset<Sprite>("nothing"));
    }

    [Fact]
    public void Background_loads_finish_through_the_frame_loop()
    {
        var obj = new SceneObject("loader");
        var loader = obj.AddComponent<Loader>();
        // The fields are set after AddComponent but before the first frame, so they are in place
        // when Start launches the routine that reads them.
        loader.commonPath = Bundle("common.u3d");
        loader.uiBytes = File.ReadAllBytes(Bundle("ui/window.u3d"));
        host.RunFrame();
        // Waiting for either outcome lets a failed load end the wait at once instead of using up
        // the ten seconds.
        Assert.True(host.RunRealtimeUntil(() => loader.window is not null || loader.failed, TimeSpan.FromSeconds(10)));
        Assert.False(loader.failed);
        Assert.NotNull(loader.window!.GetComponent<AssetHolder>()!.shared);
        Assert.True(loader.framesWaited > 0);
    }

    /// <summary>
    /// Loads both bundles, then the template, then makes an instance, all in one routine. It ends
    /// by setting either window or failed, and the test polls those two.
    /// </summary>
    private sealed class Loader : Component
    {
        public string commonPath = "";
        public byte[] uiBytes = [];
        public SceneObject? window;
        public bool failed;
        public int framesWaited;

        protected internal override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            int start = GameClock.frameCount;
            var commonRequest = AssetBundle.LoadFromFileAsync(commonPath);
            // Both requests start before the first yield, so the loads can overlap; their results
            // are looked at only once both have been waited for.
            var uiRequest = AssetBundle.LoadFromMemoryAsync(uiBytes);
            yield return commonRequest;
            yield return uiRequest;
            // A bundle that could not be loaded shows up as null on its finished request, not as
            // an exception in the routine.
            if (commonRequest.assetBundle is null || uiRequest.assetBundle is not { } ui) { failed = true; yield break; }
            var assetRequest = ui.LoadAssetAsync<ObjectTemplate>("Window");
            yield return assetRequest;
            framesWaited = GameClock.frameCount - start;
            if (assetRequest.asset is not ObjectTemplate template) { failed = true; yield break; }
            window = template.Instantiate();
        }
    }

    [Fact]
    public void Scenes_of_a_bundle_load_while_it_is_loaded()
    {
        AssetBundle.LoadFromFile(Bundle("common.u3d"));
        var ui = AssetBundle.LoadFromFile(Bundle("ui/window.u3d"))!;
        Assert.Equal(["Camp"], ui.GetAllScenePaths());
        Scenes.Load("Camp");
        Assert.Equal("Camp", Scenes.Active.name);
        Assert.NotNull(SceneObject.Find("/Hero")!.GetComponent<AssetHolder>()!.own);
        Assert.NotNull(SceneObject.Find("/Tent/Fire"));
        // Scene registration follows the bundle, not its objects, so it goes even though false
        // keeps the loaded objects.
        ui.Unload(false);
        Assert.False(Scenes.IsRegistered("Camp"));
    }

    [Fact]
    public void Unload_with_objects_destroys_them_and_without_keeps_them()
    {
        var common = AssetBundle.LoadFromFile(Bundle("common.u3d"))!;
        var ok = common.LoadAsset<Sprite>("ok")!;
        // With false the sprite lives on, but the bundle leaves the loaded list and its old handle
        // refuses further loads with an error.
        common.Unload(false);
        Assert.True(EngineObject.IsAlive(ok));
        Assert.Null(AssetBundle.GetLoaded("common.u3d"));
        using (var log = new RecordingLogSink())
        {
            Assert.Null(common.LoadAsset<Sprite>("ok"));
            Assert.Contains(log.Messages(LogKind.Error), m => m.Contains("unloaded"));
        }

        var again = AssetBundle.LoadFromFile(Bundle("common.u3d"))!;
        var ok2 = again.LoadAsset<Sprite>("ok")!;
        // The second load makes new objects; the sprite kept from the first one is not picked up
        // again.
        Assert.NotSame(ok, ok2);
        again.Unload(true);
        Assert.False(EngineObject.IsAlive(ok2));
        // The texture was only loaded through the sprite, yet unloading with true destroys it too.
        Assert.False(EngineObject.IsAlive(ok2.texture));
    }

    [Fact]
    public void Built_in_resources_load_by_path()
    {
        Device.ConfigureContent(null, Builtin);
        Assert.Equal(5, BuiltinResources.Load<ObjectTemplate>("Prefabs/Canvas")!.Instantiate().layer);
        var config = BuiltinResources.Load<ConfigSettings>("config")!;
        Assert.Equal(("taptap", false), (config.m_platform, config.m_openLocalization));
        Assert.Contains("taptap", BuiltinResources.Load<TextAsset>("config")!.text);
        // Lookup goes by the asset's name in the index: des is found although its file is
        // des.bytes.
        Assert.Equal("key material", BuiltinResources.Load<TextAsset>("des")!.text);
        Assert.Null(BuiltinResources.Load<TextAsset>("Prefabs/Nothing"));
        // This asset exists, but a template cannot be read as text, unlike the settings asset
        // above, which loads as either type.
        Assert.Null(BuiltinResources.Load<TextAsset>("Prefabs/Canvas"));
    }
}
