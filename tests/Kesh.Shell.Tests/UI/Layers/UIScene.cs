/*
 * Builds the environment that the UI tests run in: shell folders holding a canvas template and a
 * small dialog bundle, an event system, a log recorder and a fixed screen size. The constructor
 * installs the files, declares the bundle in the manifest and then creates the event system; the
 * UI manager itself is left for the test to create. Install and WriteBuiltin are static, so
 * fixtures with a shell of their own can use them too. Dispose clears the UI statics, which would
 * otherwise reach the next test.
 */
using System.Text;
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Assets;
using Kesh.Shell.Tests.Assets;
using Kesh.Shell.Tests.Boot;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Layers;

/// <summary>
/// A fresh shell at 1280x720 with an event system, the built-in canvas template (by default one
/// without any layer node) and a small "uibase.u3d" whose three stock objects carry only what the
/// dialog code touches.
/// </summary>
public sealed class UIScene : IDisposable
{
    /// <summary>
    /// Names no camera, so a manager built from it has a null uiCamera. Layer 5 is the one that the
    /// camera canvas selects with cullingMask 32, which is 1 shifted left by 5.
    /// </summary>
    public const string EmptyCanvas = """
        { "name": "UICanvas", "layer": 5, "node": { "type": "RectNode" },
          "components": [ { "type": "Canvas" }, { "type": "CanvasScaler" }, { "type": "GraphicRaycaster" } ] }
        """;

    /// <summary>The empty canvas drawn by its own UI camera, which sees only the UI layer.</summary>
    public const string CameraCanvas = """
        { "name": "UICanvas", "layer": 5, "node": { "type": "RectNode" },
          "components": [ { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceCamera", "worldCamera": { "ref": "cam" } } }, { "type": "CanvasScaler" }, { "type": "GraphicRaycaster" } ],
          "children": [ { "name": "UICamera", "layer": 5, "components": [ { "type": "Camera", "id": "cam", "fields": { "cullingMask": 32, "depth": 10, "clearColor": false } } ] } ] }
        """;

    /// <summary>
    /// The positions keep the buttons apart, so a click at one's centre cannot hit another: OK
    /// spans x from -180 to -20, Cancel from 20 to 180, both at y = -110 in the box, and Close sits
    /// in the upper right corner. The text is no raycast target, so it takes no press.
    /// </summary>
    public const string MessageBox = """
        { "name": "messagebox", "layer": 5, "node": { "type": "RectNode", "sizeDelta": [600, 340] },
          "components": [ { "type": "Image" }, { "type": "UIDialogView" } ],
          "children": [
            { "name": "Text", "layer": 5, "node": { "type": "RectNode", "sizeDelta": [500, 120] }, "components": [ { "type": "Text", "fields": { "raycastTarget": false } } ] },
            { "name": "ButtonClose", "layer": 5, "node": { "type": "RectNode", "anchoredPosition": [270, 140], "sizeDelta": [50, 50] },
              "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "DialogButton", "fields": { "state": "CLOSE" } } ] },
            { "name": "btn", "layer": 5, "node": { "type": "RectNode", "anchoredPosition": [0, -110], "sizeDelta": [400, 70] },
              "children": [
                { "name": "ButtonOK", "layer": 5, "node": { "type": "RectNode", "anchoredPosition": [-100, 0], "sizeDelta": [160, 60] },
                  "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "DialogButton", "fields": { "state": "OK" } } ] },
                { "name": "ButtonCancel", "layer": 5, "node": { "type": "RectNode", "anchoredPosition": [100, 0], "sizeDelta": [160, 60] },
                  "components": [ { "type": "Image" }, { "type": "Button" }, { "type": "DialogButton", "fields": { "state": "CANCEL" } } ] } ] } ] }
        """;

    /// <summary>
    /// The fade group does not block raycasts, so a press goes through the alert to whatever lies
    /// below.
    /// </summary>
    public const string AlertText = """
        { "name": "alerttext", "layer": 5, "node": { "type": "RectNode" },
          "components": [ { "type": "FadeGroup", "fields": { "alpha": 0.9, "blocksRaycasts": false } }, { "type": "UIAlertView" } ],
          "children": [ { "name": "bg", "layer": 5, "node": { "type": "RectNode", "sizeDelta": [640, 60] },
            "children": [ { "name": "Label", "layer": 5, "node": { "type": "RectNode" }, "components": [ { "type": "Text" } ] } ] } ] }
        """;

    public const string Waiting = """
        { "name": "waiting", "layer": 5, "node": { "type": "RectNode" },
          "components": [ { "type": "Image", "fields": { "color": [0, 0, 0, 0.4] } } ],
          "children": [ { "name": "Text", "layer": 5, "node": { "type": "RectNode" }, "components": [ { "type": "Text" } ] } ] }
        """;

    /// <summary>
    /// Initialisers run from top to bottom: the shell exists before the log recorder, and Dispose
    /// releases the two the other way round.
    /// </summary>
    public readonly BundleFixture Bundles = new();
    public readonly RecordingLogSink Log = new();
    public readonly EventSystem Events;

    /// <summary>
    /// Without the UI bundle neither the file nor its manifest entry exists, so a test can see what
    /// happens when the dialogs' bundle is missing. A null template means the empty canvas.
    /// </summary>
    public UIScene(string? canvasTemplate = null, bool withUIBundle = true)
    {
        Install(Bundles.Env, canvasTemplate ?? EmptyCanvas, withUIBundle);
        if (withUIBundle) BundleFixture.UseManifest((Dialog.Bundle, null, []));
        else BundleFixture.UseManifest();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>Writes the canvas template and the small "uibase.u3d" into a shell's folders and resets the UI statics.</summary>
    public static void Install(ShellTestEnv env, string canvasTemplate, bool withUIBundle = true)
    {
        // Must happen before the first read of UIManager.Instance, which loads the template from
        // this path.
        WriteBuiltin(env, UIManager.TemplatePath, canvasTemplate);
        if (withUIBundle)
        {
            var path = Path.Combine(env.PackagedPath, "android", Dialog.Bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Each template is packed under the asset name that Dialog defines for it, so renaming
            // a constant there keeps this bundle in step.
            File.WriteAllBytes(path, BundleFixture.BundleBytes(Dialog.Bundle, Tpl(Dialog.MessageBoxAsset, MessageBox), Tpl(Dialog.AlertAsset, AlertText), Tpl(Dialog.WaitingAsset, Waiting)));
        }
        // Dialog state and the init callback are static and outlive a scene, so they are cleared
        // here as well as in Dispose.
        Dialog.Reset();
        UIManager.onInit = null;
        // Tests compute pixel positions from this size; the centre, for example, is (640, 360).
        Screen.SetResolution(1280, 720);
    }

    public HeadlessHost Host => Bundles.Host;

    private static (string, string, byte[]) Tpl(string name, string json) => (name, AssetKinds.Template, Encoding.UTF8.GetBytes(json));

    /// <summary>Writes a built-in template resource under its path, as the content builder lays them out.</summary>
    public static void WriteBuiltin(ShellTestEnv env, string path, string json)
    {
        var folder = Path.Combine(env.Root, "builtin");
        var entry = path + ".template.json";
        env.WriteFile(Path.Combine(folder, entry), json);
        // The index is written anew with this single entry, so a second call, or another fixture
        // writing the same file, drops whatever was listed before.
        var index = new BundleIndex { Name = "builtin" };
        index.Assets.Add(new BundleAssetEntry { Name = path, Type = AssetKinds.Template, Entry = entry });
        File.WriteAllBytes(Path.Combine(folder, BundleIndex.BuiltinIndexName), index.ToUtf8());
    }

    /// <summary>Names of a node's children in drawing order.</summary>
    public static string Children(Node node) => string.Join(", ", Enumerable.Range(0, node.childCount).Select(i => node.GetChild(i).name));

    /// <summary>Screen pixels of a node's centre.</summary>
    public static Vector2 ScreenCentre(RectNode node) => UIGeometry.ScreenRect(node, node.gameObject.GetComponentInParent<Canvas>()?.EventCamera).center;

    /// <summary>Clicks at a screen point through the engine's input, a frame for each step.</summary>
    public void Click(Vector2 p)
    {
        // Lets objects made just before the click be laid out, so the press meets them at their
        // final place.
        Host.RunFrame();
        Input.ReportPointerDown(0, p);
        Host.RunFrame();
        Input.ReportPointerUp(0, p);
        Host.RunFrame();
    }

    /// <summary>
    /// Looks at the direct parent and no further; an object without a parent gives false through
    /// the null-conditional chain.
    /// </summary>
    public static bool InPool(SceneObject obj) => obj.transform.parent?.gameObject.GetComponent<ObjectPool>() is not null;

    public void Dispose()
    {
        // The statics are reset while the shell still exists; the bundles, which hold the host and
        // folders, go last.
        Dialog.Reset();
        UIManager.onInit = null;
        Log.Dispose();
        Bundles.Dispose();
    }
}
