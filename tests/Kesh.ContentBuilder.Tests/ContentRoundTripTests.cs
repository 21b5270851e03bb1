/*
 * Builds the fixture's content, then loads the written bundles and built-in resources through the
 * engine and compares them with the source files. xUnit makes a new instance for each test, so the
 * constructor builds afresh and stops a test early if the build reports errors. Loaded bundles and
 * the content paths on Device are static state, which Dispose clears so that the next test starts
 * without them.
 */
using Kesh.Engine;
using Kesh.Engine.Tests.Platform.Bundles;

namespace Kesh.ContentBuilder.Tests;

/// <summary>What the builder writes from the content fixture loads in the engine as the content describes it.</summary>
public sealed class ContentRoundTripTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists during the build and
    /// each load.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly ContentFixture content = new();

    public ContentRoundTripTests()
    {
        var build = content.Build();
        Assert.Empty(build.Errors);
    }

    /// <summary>
    /// Bundles are unloaded before the temp folder they were opened from goes, and the host is
    /// taken down last.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Device.ConfigureContent(null, null);
        content.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// A bundle name may hold a slash: "ui/window.u3d" is a file in the folder "ui" under Packaged.
    /// </summary>
    private string Bundle(string name) => Path.Combine(content.Packaged, name);

    [Fact]
    public void The_manifest_lists_bundles_dependencies_and_variants()
    {
        // The manifest is itself an asset, in a bundle named like the platform folder that holds
        // it.
        var manifestBundle = AssetBundle.LoadFromFile(Bundle("android"))!;
        var manifest = manifestBundle.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["common.u3d", "skin.hd", "skin.sd", "ui/window.u3d"], manifest.GetAllAssetBundles());
        Assert.Equal(["common.u3d"], manifest.GetAllDependencies("ui/window.u3d"));
        Assert.Equal(["common.u3d"], manifest.GetDirectDependencies("ui/window.u3d"));
        Assert.Empty(manifest.GetAllDependencies("common.u3d"));
        // The ending ".u3d" does not count as a variant, so only the two skin bundles are listed.
        Assert.Equal(["skin.hd", "skin.sd"], manifest.GetAllAssetBundlesWithVariant());
        // Only the form is checked, 64 lower-case hex digits, so changed content does not break
        // the test.
        Assert.Matches("^[0-9a-f]{64}$", manifest.GetAssetBundleHash("common.u3d"));
    }

    [Fact]
    public void References_in_templates_become_dependencies_that_resolve_when_loaded()
    {
        // bundle.json of ui/window.u3d declares nothing: the template's references name common.u3d.
        var common = AssetBundle.LoadFromFile(Bundle("common.u3d"))!;
        // Loaded from bytes with no path given, so the name and dependencies checked below must
        // come from the bundle's own data.
        var ui = AssetBundle.LoadFromMemory(File.ReadAllBytes(Bundle("ui/window.u3d")))!;
        Assert.Equal("ui/window.u3d", ui.name);
        Assert.Equal(["common.u3d"], ui.dependencies);

        // "own" must come from the UI bundle, while the other fields must lead to what the already
        // loaded common bundle gives for the same names.
        var holder = ui.LoadAsset<ObjectTemplate>("Window")!.Instantiate().GetComponent<AssetHolder>()!;
        Assert.Equal([ui.LoadAsset<Sprite>("icon"), common.LoadAsset<Sprite>("ok")], new[] { holder.own, holder.shared });
        Assert.Equal<EngineObject?>([common.LoadAsset<AudioClip>("beep"), common.LoadAsset<Material>("Gray")], new EngineObject?[] { holder.clip, holder.material });
        Assert.Equal(["Camp"], ui.GetAllScenePaths());
    }

    [Fact]
    public void Content_files_become_the_assets_their_endings_name()
    {
        var common = AssetBundle.LoadFromFile(Bundle("common.u3d"))!;
        var ok = common.LoadAsset<Sprite>("ok")!;
        var cancel = common.LoadAsset<Sprite>("cancel")!;
        var atlas = common.LoadAsset<Texture2D>("atlas")!;
        // Sheet rectangles count from the top; sprite rectangles from the bottom.
        Assert.Equal(new Rect(0, 2, 4, 2), ok.rect);
        // The atlas is 4 high, so a sheet's y turns into 4 - y - height: "ok" gets 4 - 0 - 2 = 2
        // and "cancel" 4 - 2 - 2 = 0.
        Assert.Equal(new Rect(4, 0, 4, 2), cancel.rect);
        Assert.Same(atlas, ok.texture);
        Assert.Same(atlas, cancel.texture);
        // The sheet's pixels per unit hold for every sprite; pivot and border are each sprite's own.
        Assert.Equal((50f, new Vector2(0, 1)), (ok.pixelsPerUnit, ok.pivot));
        // The sheet gives "cancel" no pivot, so it gets the centre.
        Assert.Equal((50f, new Vector2(0.5f, 0.5f)), (cancel.pixelsPerUnit, cancel.pivot));
        Assert.Equal(new Vector4(1, 1, 1, 1), cancel.border);
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)atlas.GetPixel(0, 3));
        Assert.Equal(["ok", "cancel"], common.LoadAllAssets<Sprite>().Select(s => s.name)); // a sheet gives its sprites, not one of the whole image

        var clip = common.LoadAsset<AudioClip>("beep")!;
        Assert.Equal((2, 8000, 0.5f), (clip.channels, clip.frequency, clip.length));
        Assert.Equal("hello bundle", common.LoadAsset<TextAsset>("notes")!.text);
        Assert.Equal([1, 2, 3], common.LoadAsset<TuningSettings>("Tuning")!.levels);

        // The two stages of a shader become one shader, which the material finds by name.
        var material = common.LoadAsset<Material>("Gray")!;
        // Shader and material are both called "Gray"; the type asked for tells them apart.
        Assert.Same(common.LoadAsset<Shader>("Gray"), material.shader);
        Assert.Contains("gl_Position", material.shader.vertexSource);
        Assert.Same(atlas, material.mainTexture);

        Assert.False(common.Contains("LICENSE"));
        var ui = AssetBundle.LoadFromFile(Bundle("ui/window.u3d"))!;
        Assert.Equal(new Rect(0, 0, 2, 2), ui.LoadAsset<Sprite>("icon")!.rect); // a lone image is also a sprite of all of it
    }

    [Fact]
    public void Built_in_resources_are_found_by_their_path_without_endings()
    {
        Device.ConfigureContent(null, content.Builtin);
        // Sorted first, so the test does not depend on the order of listing. Ordinal order puts
        // the capital P before the small letters.
        Assert.Equal(["Prefabs/Canvas", "config", "des"], BuiltinResources.GetAllPaths().Order(StringComparer.Ordinal));
        Assert.Equal(5, BuiltinResources.Load<ObjectTemplate>("Prefabs/Canvas")!.Instantiate().layer);
        Assert.Equal("taptap", BuiltinResources.Load<ConfigSettings>("config")!.m_platform);
        Assert.Equal("key material", BuiltinResources.Load<TextAsset>("des")!.text);
    }
}
