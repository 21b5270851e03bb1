/*
 * Covers the bundle manager's bookkeeping: who holds a reference to an open bundle, when it
 * closes, and what happens when loading fails. Each test writes small bundles through the fixture,
 * installs or loads a manifest where dependencies or background loads need one, and then compares
 * the manager's count with whether the engine still has the archive open. Background loads, scene
 * changes and restarts advance only while frames run, so those tests pump the host until a
 * condition holds. The manager's state is static, and the fixture is disposed after each test.
 */
using Kesh.Engine;
using Kesh.Shell.Assets;
using Kesh.Shell.Core;

namespace Kesh.Shell.Tests.Assets;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly BundleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The count is 0 for a bundle that is no longer loaded.
    /// </summary>
    private static int Count(string name) => AssetBundleManager.ReferenceCountOf(name);

    /// <summary>
    /// Asks the engine, not the manager, so a record dropped without closing its archive, or the
    /// reverse, is noticed.
    /// </summary>
    private static bool IsOpen(string name) => AssetBundle.GetLoaded(name) is not null;

    [Fact]
    public void Two_loads_need_two_releases_and_a_missing_asset_or_bundle_answers_none()
    {
        f.WriteBundle("ui.u3d", "Panel");
        Assert.NotNull(AssetBundleManager.LoadAsset("ui.u3d", "Panel", typeof(ObjectTemplate)));
        Assert.NotNull(AssetBundleManager.LoadAsset("ui.u3d", "Panel", typeof(ObjectTemplate)));
        Assert.Equal(2, Count("ui.u3d"));
        // The bundle exists, so this load still takes a reference although the asset is missing.
        // The count becomes 3: the bundle is open after two releases and closes at the third.
        Assert.Null(AssetBundleManager.LoadAsset("ui.u3d", "Nothing", typeof(ObjectTemplate)));
        Assert.Null(AssetBundleManager.LoadAsset("missing.u3d", "Panel", typeof(ObjectTemplate)));

        Assert.True(AssetBundleManager.UnloadAssetBundle("ui.u3d", true));
        Assert.True(AssetBundleManager.UnloadAssetBundle("ui.u3d", true));
        Assert.True(IsOpen("ui.u3d"));
        Assert.True(AssetBundleManager.UnloadAssetBundle("ui.u3d", true));
        Assert.False(IsOpen("ui.u3d"));
        // Nothing is loaded any more, so a further release reports false instead of taking the
        // count below zero.
        Assert.False(AssetBundleManager.UnloadAssetBundle("ui.u3d", true));
    }

    [Theory]
    [InlineData("../../outside.u3d")]
    [InlineData("link.u3d")]
    public void A_bundle_name_that_leads_out_of_the_data_and_packaged_folders_is_refused(string name)
    {
        f.WriteManifest();
        f.Initialize();
        // A real, readable bundle is placed outside, so the null below comes from the refusal and
        // not from a missing file.
        string outside = f.WriteBundle("../../outside.u3d", "Panel");
        // The link's own name looks harmless and lies inside the folder; only following it to its
        // target shows that it leads out.
        File.CreateSymbolicLink(Path.Combine(f.PlatformFolder, "link.u3d"), outside);
        using var log = new RecordingLogSink();

        Assert.Null(AssetBundleManager.LoadAsset(name, "Panel", typeof(ObjectTemplate)));
        var operation = AssetBundleManager.LoadAssetAsync(name, "Panel", typeof(ObjectTemplate));
        Assert.True(f.RunUntil(() => operation.IsDone()));
        Assert.Null(operation.GetAsset());
        // One error from the immediate load and one from the background load: both paths make the
        // check.
        Assert.Equal(2, log.Messages(LogKind.Error).Count(m => m.Contains("outside the persistent data and packaged folders")));
        Assert.False(IsOpen("../../outside.u3d"));
        Assert.Equal(0, AssetBundleManager.InProgressCount);
    }

    [Fact]
    public void An_atlas_stays_open_whatever_the_releases()
    {
        f.WriteBundle("atlas/icons.u3d", "Icon");
        AssetBundleManager.LoadAtlas("atlas/icons.u3d");
        // Each release reports success, yet the count stays at 1, because loading as an atlas pins
        // the bundle.
        for (int i = 0; i < 5; i++) Assert.True(AssetBundleManager.UnloadAssetBundle("atlas/icons.u3d", true));
        Assert.Equal(1, Count("atlas/icons.u3d"));
        Assert.True(IsOpen("atlas/icons.u3d"));
    }

    [Fact]
    public void A_made_object_holds_its_bundle_until_destroyed()
    {
        f.WriteBundle("ui.u3d", "Panel");
        var obj = AssetBundleManager.InstantiateGameObject("ui.u3d", "Panel");
        Assert.NotNull(obj);
        // This component ties the object to its bundle: it carries the name under which the
        // reference is given back on destruction.
        Assert.Equal("ui.u3d", obj!.GetComponent<AssetBundleReference>()!.assetBundleName);
        Assert.NotNull(AssetBundleManager.LoadAsset("ui.u3d", "Panel", typeof(ObjectTemplate)));
        // One reference belongs to the made object, the other to the separate load above.
        Assert.Equal(2, Count("ui.u3d"));

        EngineObject.Destroy(obj);
        // `Destroy` takes effect within the frame, so the count drops only after one has run.
        f.Host.RunFrame();
        Assert.Equal(1, Count("ui.u3d"));
        Assert.Null(AssetBundleManager.InstantiateGameObject("ui.u3d", "Nothing"));
    }

    [Fact]
    public void An_indirect_dependency_gains_a_reference_from_each_bundle_that_lists_it()
    {
        f.WriteBundle("a.u3d", "A");
        f.WriteBundle("b.u3d", "B");
        f.WriteBundle("c.u3d", "C");
        // Each entry gives the bundle name, its variant or null, and the bundles it depends on.
        BundleFixture.UseManifest(("a.u3d", null, ["b.u3d", "c.u3d"]), ("b.u3d", null, ["c.u3d"]), ("c.u3d", null, []));

        Assert.NotNull(AssetBundleManager.LoadAsset("a.u3d", "A", typeof(ObjectTemplate)));
        Assert.Equal(1, Count("a.u3d"));
        Assert.Equal(1, Count("b.u3d"));
        // Both `a`, which lists `b` and `c`, and `b`, which lists `c`, add a reference: 1 + 1 = 2.
        Assert.Equal(2, Count("c.u3d"));

        Assert.True(AssetBundleManager.UnloadAssetBundle("a.u3d", true));
        Assert.False(IsOpen("a.u3d"));
        Assert.True(IsOpen("b.u3d") && IsOpen("c.u3d"));
        // Releasing `a` gives back only its own reference; those on its dependencies are left as
        // they were.
        Assert.Equal(2, Count("c.u3d"));
    }

    [Fact]
    public void A_bundle_whose_dependency_is_closed_is_not_handed_out()
    {
        f.WriteBundle("a.u3d", "A");
        f.WriteBundle("b.u3d", "B");
        BundleFixture.UseManifest(("a.u3d", null, ["b.u3d"]), ("b.u3d", null, []));
        AssetBundleManager.LoadAsset("a.u3d", "A", typeof(ObjectTemplate));
        Assert.True(AssetBundleManager.UnloadAssetBundle("b.u3d", true));
        // The record of `a` alone is not enough: it is handed out only while its dependencies are
        // loaded, and a release that cannot get it reports false.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("a.u3d"));
        Assert.False(AssetBundleManager.UnloadAssetBundle("a.u3d", true));
    }

    [Theory]
    [InlineData(new[] { "hd", "sd" }, "ui.hd", false)]
    [InlineData(new[] { "sd" }, "ui.sd", false)]
    [InlineData(new string[0], "ui.sd", true)]
    public void Variant_names_follow_the_active_variants(string[] active, string expected, bool warned)
    {
        // The variants share the base name `ui`, which is what the requested `ui.u3d` is matched
        // on. With `hd` and `sd` both active, `hd` wins because it comes first in the active list,
        // although the manifest names `sd` first. With none active, the manifest's first variant
        // is taken and a warning logged.
        BundleFixture.UseManifest(("ui.sd", "sd", []), ("ui.hd", "hd", []), ("other.u3d", null, []));
        AssetBundleManager.ActiveVariants = active;
        using var log = new RecordingLogSink();
        Assert.Equal(expected, AssetBundleManager.RemapVariantName("ui.u3d"));
        Assert.Equal(warned, log.Messages(LogKind.Warning).Any(m => m == "Ambigious asset bundle variant chosen because there was no matching active variant: ui.sd"));
        // A bundle without variants keeps its name, and an empty name gives null.
        Assert.Equal("other.u3d", AssetBundleManager.RemapVariantName("other.u3d"));
        Assert.Null(AssetBundleManager.RemapVariantName(""));
    }

    [Fact]
    public void Unloading_everything_keeps_the_boot_bundle_with_its_count()
    {
        f.WriteBundle(AssetBundleManager.BootBundleName, "BootScreen");
        f.WriteBundle("ui.u3d", "Panel");
        AssetBundleManager.LoadAsset(AssetBundleManager.BootBundleName, "BootScreen", typeof(ObjectTemplate));
        // Loaded twice so that the count to be kept is 2; a reset to 1 would otherwise go
        // unnoticed.
        AssetBundleManager.LoadAsset(AssetBundleManager.BootBundleName, "BootScreen", typeof(ObjectTemplate));
        // Pinning protects a bundle from single releases only: unloading everything closes it all
        // the same.
        AssetBundleManager.LoadAtlas("ui.u3d");

        AssetBundleManager.UnloadAllAssetBundle();
        Assert.Equal(2, Count(AssetBundleManager.BootBundleName));
        Assert.True(IsOpen(AssetBundleManager.BootBundleName));
        Assert.False(IsOpen("ui.u3d"));
        Assert.Equal(0, Count("ui.u3d"));
    }

    [Fact]
    public void The_manifest_is_loaded_pinned_and_missing_manifest_finishes_without_one()
    {
        f.WriteManifest(("a.u3d", null, ["b.u3d"]));
        f.Initialize();
        Assert.NotNull(AssetBundleManager.AssetBundleManifestObject);
        Assert.Equal(["b.u3d"], AssetBundleManager.AssetBundleManifestObject!.GetAllDependencies("a.u3d"));
        Assert.True(SceneObject.Find("/" + AssetBundleManager.ObjectName)!.isPersistent);
        // The manifest's own bundle is pinned, so a release leaves it open.
        AssetBundleManager.UnloadAssetBundle("android", true);
        Assert.True(IsOpen("android"));

        File.Delete(Path.Combine(f.PlatformFolder, "android"));
        // Forgets the manifest loaded above; without this the final null check would see the old
        // one.
        AssetBundleManager.ResetState();
        var op = AssetBundleManager.Initialize("android");
        // The operation has to finish even though the file is gone, or a caller waiting on it
        // would never continue.
        Assert.True(f.Host.RunUntil(op.IsDone, 5));
        Assert.Null(AssetBundleManager.AssetBundleManifestObject);
    }

    [Fact]
    public void Background_loads_deliver_the_asset_and_a_failed_open_ends_the_operation_empty()
    {
        f.WriteManifest();
        f.Initialize();
        f.WriteBundle("ui.u3d", "Panel");
        // Exists but cannot be opened, which is a different failure from `absent.u3d`, where there
        // is no file at all.
        File.WriteAllText(Path.Combine(f.PlatformFolder, "broken.u3d"), "not an archive");

        var good = (AssetBundleLoadAssetOperationFull)AssetBundleManager.LoadAssetAsync("ui.u3d", "Panel", typeof(ObjectTemplate));
        var bad = AssetBundleManager.LoadAssetAsync("broken.u3d", "Panel", typeof(ObjectTemplate));
        var absent = AssetBundleManager.LoadAssetAsync("absent.u3d", "Panel", typeof(ObjectTemplate));
        // Even a good load is unfinished when the call returns; it completes only as frames run.
        Assert.False(good.IsDone());
        Assert.True(f.RunUntil(() => good.IsDone() && bad.IsDone() && absent.IsDone()));

        Assert.NotNull(good.GetAsset());
        Assert.Equal(1f, good.progress);
        var obj = good.GetGameObject()!;
        Assert.Equal("ui.u3d", obj.GetComponent<AssetBundleReference>()!.assetBundleName);
        Assert.Null(bad.GetAsset());
        Assert.Null(absent.GetGameObject());
        Assert.Equal("Failed downloading bundle broken.u3d from broken.u3d is not a valid asset bundle.", AssetBundleManager.DownloadingErrors["broken.u3d"]);
        // Failed opens have to leave the list of work in progress just as successful ones do.
        Assert.Equal(0, AssetBundleManager.InProgressCount);
    }

    [Fact]
    public void A_background_open_meanwhile_opened_at_once_joins_the_open_record()
    {
        f.WriteManifest();
        f.Initialize();
        f.WriteBundle("ui.u3d", "Panel");
        var op = AssetBundleManager.LoadAssetAsync("ui.u3d", "Panel", typeof(ObjectTemplate));
        // Opens the bundle while the background open is still pending. When that one ends it must
        // add its reference to the existing record, giving 2, and not report an error or open the
        // archive again.
        Assert.NotNull(AssetBundleManager.LoadAsset("ui.u3d", "Panel", typeof(ObjectTemplate)));
        Assert.True(f.RunUntil(() => op.IsDone() && AssetBundleManager.InProgressCount == 0));
        Assert.NotNull(((AssetBundleLoadAssetOperation)op).GetAsset());
        Assert.Equal(2, Count("ui.u3d"));
        Assert.Empty(AssetBundleManager.DownloadingErrors);
        AssetBundleManager.UnloadAssetBundle("ui.u3d", true);
        // Two requests were made, so the second release closes the bundle; a leaked extra
        // reference would keep it open.
        AssetBundleManager.UnloadAssetBundle("ui.u3d", true);
        Assert.False(IsOpen("ui.u3d"));
    }

    [Fact]
    public void A_routine_waits_on_an_operation()
    {
        f.WriteManifest();
        f.Initialize();
        f.WriteBundle("ui.u3d", "Panel");
        EngineObject? seen = null;
        // Any component able to run a routine would do; no bundle name is set on this one.
        var runner = new SceneObject("runner").AddComponent<AssetBundleReference>();
        runner.StartRoutine(Wait());
        Assert.True(f.RunUntil(() => seen is not null));

        System.Collections.IEnumerator Wait()
        {
            var op = AssetBundleManager.LoadAssetAsync("ui.u3d", "Panel", typeof(ObjectTemplate));
            // Yielding the operation suspends the routine until it is done, so the next line can
            // read the asset without checking.
            yield return op;
            seen = op.GetAsset();
        }
    }

    [Fact]
    public void Scene_change_releases_the_last_level_and_calls_back()
    {
        f.WriteManifest();
        f.Initialize();
        f.Host.RunFrame();
        Scenes.Register(AssetBundleManager.EmptySceneName, _ => { });
        // Each scene holds one object with its own name, so finding that name shows which scene is
        // loaded.
        var scene = (Name: "town", Type: AssetKinds.Scene, Bytes: System.Text.Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "TownRoot" } ] }"""));
        var scene2 = (Name: "field", Type: AssetKinds.Scene, Bytes: System.Text.Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "FieldRoot" } ] }"""));
        f.WriteBundle("town.u3d", scene);
        f.WriteBundle("field.u3d", scene2);
        int called = 0;
        AssetBundleManager.LoadLevel("town.u3d", "town", () => called++);
        Assert.True(f.Host.RunUntil(() => called == 1, 20));
        f.Host.RunFrame();
        Assert.NotNull(SceneObject.Find("/TownRoot"));
        Assert.Equal("town.u3d", AssetBundleManager.Instance!.m_currentLevel);

        // Given just the scene name, the manager derives the bundle name: `field` becomes
        // `field.u3d`.
        AssetBundleManager.LoadLevel("field");
        Assert.True(f.Host.RunUntil(() => AssetBundleManager.Instance!.m_currentLevel == "field.u3d", 20));
        f.Host.RunFrame();
        Assert.NotNull(SceneObject.Find("/FieldRoot"));
        Assert.Null(SceneObject.Find("/TownRoot"));
        Assert.False(IsOpen("town.u3d"));
        // The second load passed no callback, and the first one's must not be called again.
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_full_restart_clears_everything_and_loads_the_first_scene()
    {
        f.WriteManifest();
        f.Initialize();
        f.WriteBundle("ui.u3d", "Panel");
        int starts = 0;
        Scenes.Register(AssetBundleManager.FirstSceneName, _ => starts++);
        // Reading the property creates the root, so there is a persistent object that the restart
        // must destroy along with the ordinary one.
        var persistentRoot = KeshSingleton.SingletonGameObject!;
        var plain = new SceneObject("Plain");
        AssetBundleManager.LoadAtlas("ui.u3d");

        // Run from inside a frame, as a restart called by a component would be. The flag is set at
        // once, while the rest is completed over the next two frames.
        InFrame.Run(f.Host, AssetBundleManager.ReleaseAllAssets);
        Assert.True(KeshSingleton.IsDestroy);
        f.Host.RunFrames(2);

        Assert.True(persistentRoot.IsDestroyed && plain.IsDestroyed);
        // The flag must be clear again, or the restarted program could not obtain its managers.
        Assert.False(KeshSingleton.IsDestroy);
        Assert.Null(SceneObject.Find("/" + AssetBundleManager.ObjectName));
        Assert.False(IsOpen("ui.u3d"));
        // Exactly one load: a restart that asked for the first scene twice would count 2.
        Assert.Equal(1, starts);
    }

    [Fact]
    public void Protected_archives_decrypt_and_damage_answers_none()
    {
        var plain = System.Text.Encoding.UTF8.GetBytes("zip bytes of a pack");
        var path = Path.Combine(f.Env.PersistentPath, "pack.zip.x");
        File.WriteAllBytes(path, Xxtea.XXTEA.Encrypt(plain, "pelvor"));
        Assert.Equal(plain, AssetBundleManager.DecryptAssetBundle(path));
        // The text is 19 bytes: (19 + 3) / 4 = 5 whole words, plus one word for the length, makes
        // 6 words or 24 bytes.
        Assert.Equal(4 * ((plain.Length + 3) / 4 + 1), new FileInfo(path).Length);

        var wrongKey = Path.Combine(f.Env.PackagedPath, "wrong.x");
        File.WriteAllBytes(wrongKey, Xxtea.XXTEA.Encrypt(plain, "other"));
        // The wrong key gives null, not a buffer of meaningless bytes.
        Assert.Null(AssetBundleManager.DecryptAssetBundle(wrongKey));

        // A length word beyond the data, enciphered with the right key.
        var key = new byte[16];
        // The key text is padded with zeros to 16 bytes and split into four 32-bit words, the form
        // `EncryptWords` takes. The word-level call is used because it lets the test choose the
        // length word itself.
        System.Text.Encoding.UTF8.GetBytes("pelvor").CopyTo(key, 0);
        var k = Enumerable.Range(0, 4).Select(i => BitConverter.ToUInt32(key, i * 4)).ToArray();
        // Two data words hold 8 bytes while the last word claims 100, so decryption must refuse
        // instead of reading past the end.
        uint[] words = [0x64636261, 0x68676665, 100];
        Xxtea.XXTEA.EncryptWords(words, k);
        var damaged = Path.Combine(f.Env.PackagedPath, "damaged.x");
        File.WriteAllBytes(damaged, words.SelectMany(BitConverter.GetBytes).ToArray());
        Assert.Null(AssetBundleManager.DecryptAssetBundle(damaged));

        var empty = Path.Combine(f.Env.PackagedPath, "empty.x");
        File.WriteAllBytes(empty, []);
        // An empty file is a valid, empty result, whereas a missing file gives null; callers can
        // tell the two apart.
        Assert.Empty(AssetBundleManager.DecryptAssetBundle(empty)!);
        Assert.Null(AssetBundleManager.DecryptAssetBundle(Path.Combine(f.Env.PackagedPath, "none.x")));
    }
}
