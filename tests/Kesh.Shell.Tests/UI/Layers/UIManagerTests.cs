/*
 * Checks how the UI manager comes into being and which layer nodes it ends up with, for canvas
 * templates that hold none, some or all of its layers. Reading UIManager.Instance builds the
 * manager from the built-in template, so each test prepares the template, or deletes it, before
 * that first read. Further tests cover a manager added by hand, its destruction and rebuilding,
 * and the helpers that attach objects to a layer.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.UI;

namespace Kesh.Shell.Tests.UI.Layers;

public sealed class UIManagerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because tests swap in a scene with another template; Dispose then releases
    /// whichever one is current.
    /// </summary>
    private UIScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Here the HUD nodes sit under Content, while a manager that creates its own layers puts them
    /// beside it. The extra "Window" node and the tinted backdrop show that existing content is
    /// kept.
    /// </summary>
    private const string FullCanvas = """
        { "name": "UICanvas", "layer": 5, "node": { "type": "RectNode" }, "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Content", "node": { "type": "RectNode" }, "children": [
              { "name": "HUD4Battle", "node": { "type": "RectNode" } },
              { "name": "HUD", "node": { "type": "RectNode" }, "children": [ { "name": "HUD4Building", "node": { "type": "RectNode" } } ] },
              { "name": "Window", "node": { "type": "RectNode" } } ] },
            { "name": "Dialog", "node": { "type": "RectNode" }, "children": [
              { "name": "Modal", "node": { "type": "RectNode" }, "components": [ { "type": "Image", "fields": { "color": [0.2, 0, 0.4, 0.8] } } ] } ] },
            { "name": "Guide", "node": { "type": "RectNode" } },
            { "name": "Waiting", "node": { "type": "RectNode" } },
            { "name": "Tooltip", "node": { "type": "RectNode" } },
            { "name": "Alert", "node": { "type": "RectNode" } } ] }
        """;

    [Fact]
    public void An_empty_template_gets_every_layer_in_drawing_order()
    {
        int inits = 0;
        // Set after the scene is made, since its constructor clears the callback, and before the
        // first read of Instance, which fires it.
        UIManager.onInit = () => inits++;
        var ui = UIManager.Instance;

        Assert.Equal("Canvas", ui.gameObject.name);
        Assert.Same(ui, UIManager.Instance);
        Assert.Equal(1, inits);
        var root = ui.canvasRoot!;
        // Later siblings are drawn over earlier ones, so the HUD lies at the bottom and alerts on
        // top.
        Assert.Equal("HUD4Battle, HUD, Content, Dialog, Guide, Waiting, Tooltip, Alert", UIScene.Children(root));
        Assert.Equal("HUD4Building", UIScene.Children(ui.HUDRoot));
        Assert.Equal("Modal", UIScene.Children(ui.DialogRoot));
        Assert.Same(ui.HUD4BuildingRoot, ui.HUDRoot.GetChild(0));
        Assert.NotNull(ui.TooltipRoot.GetComponent<TooltipManager>());
        Assert.Null(ui.uiCamera);
        Assert.Same(ui.GetComponent<Canvas>(), ui.canvas);

        Assert.False(ui.Modal.activeSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), ui.ModalImage.color);
        Assert.Equal(ui.ModalImage.color, ui.defaultColor);

        foreach (var layer in new[] { ui.ContentRoot, ui.HUDRoot, ui.HUD4BuildingRoot, ui.GuideRoot, ui.AlertRoot, ui.Modal.transform })
        {
            var node = (RectNode)layer;
            Assert.Equal(5, layer.gameObject.layer);
            // Anchors from zero to one with no offsets make a layer fill its parent at whatever
            // size the parent has.
            Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero), (node.anchorMin, node.anchorMax, node.offsetMin, node.offsetMax));
        }
        // The canvas takes its size from the screen during a frame, so the layer is measured after
        // one.
        scene.Host.RunFrame();
        Assert.Equal(new Vector2(1280f, 720f), ui.ContentRoot.gameObject.rectTransform!.rect.size);
    }

    [Fact]
    public void A_template_with_every_layer_keeps_its_nodes_and_its_backdrop_colour()
    {
        Renew(FullCanvas);
        var ui = UIManager.Instance;
        var root = ui.canvasRoot!;

        Assert.Equal("Content, Dialog, Guide, Waiting, Tooltip, Alert", UIScene.Children(root));
        Assert.Equal("HUD4Battle, HUD, Window", UIScene.Children(ui.ContentRoot));
        Assert.Equal("HUD4Building", UIScene.Children(ui.HUDRoot));
        // The default colour is read from the template's own Modal image, not set to the
        // half-transparent black used for a created one.
        Assert.Equal(new Color(0.2f, 0f, 0.4f, 0.8f), ui.defaultColor);
        Assert.Null(ui.uiCamera);
    }

    [Fact]
    public void A_missing_guide_goes_right_above_the_dialogs()
    {
        // With its node cut from the JSON, the guide must be inserted at index 2; simply appended,
        // it would cover waiting, tooltips and alerts.
        Renew(FullCanvas.Replace("""{ "name": "Guide", "node": { "type": "RectNode" } },""", ""));
        Assert.Equal("Content, Dialog, Guide, Waiting, Tooltip, Alert", UIScene.Children(UIManager.Instance.canvasRoot!));
    }

    [Fact]
    public void A_manager_made_by_hand_is_the_instance_and_a_destroyed_one_is_rebuilt_with_its_camera()
    {
        Renew(UIScene.CameraCanvas);
        var own = new SceneObject("Mine", typeof(RectNode));
        own.AddComponent<Canvas>();
        var mine = own.AddComponent<UIManager>();
        // The added component registers itself, so Instance returns it and builds nothing from the
        // template.
        Assert.Same(mine, UIManager.Instance);

        // Raises the count to one, so that the zero after destruction proves a reset.
        mine.ShowModal(false);
        EngineObject.DestroyImmediate(own);
        // Current reads the manager without creating one, whereas Instance would rebuild it here
        // and hide the loss.
        Assert.Null(UIManager.Current);
        Assert.Equal(0, mine.modalNum);
        Assert.Null(mine.uiCamera);

        var rebuilt = UIManager.Instance;
        Assert.NotSame(mine, rebuilt);
        Assert.Equal("UICamera", rebuilt.uiCamera!.name);
    }

    [Fact]
    public void Without_a_rectangle_node_the_size_is_one_and_the_layers_still_exist()
    {
        // A plain object has no rectangle node, so canvasRoot is null and the layers hang directly
        // under its transform.
        var ui = new SceneObject("Plain").AddComponent<UIManager>();
        Assert.Null(ui.canvasRoot);
        Assert.Equal(Vector2.one, ui.size);
        Assert.Equal("HUD4Battle, HUD, Content, Dialog, Guide, Waiting, Tooltip, Alert", UIScene.Children(ui.transform));
    }

    [Fact]
    public void Without_the_built_in_template_the_error_is_logged_and_a_canvas_is_built()
    {
        scene.Dispose();
        scene = new UIScene();
        // The scene's constructor writes this index, so it is deleted afterwards, and before
        // Instance looks for the template.
        File.Delete(Path.Combine(scene.Bundles.Env.Root, "builtin", "resources.json"));
        var ui = UIManager.Instance;
        Assert.NotNull(ui.canvas);
        scene.Host.RunFrame();
        Assert.Equal(new Vector2(1280f, 720f), ui.size);
        Assert.Contains(scene.Log.Messages(LogKind.Error), m => m.Contains("'Prefabs/Canvas'", StringComparison.Ordinal));
    }

    [Fact]
    public void Attaching_puts_objects_on_their_layer_at_the_origin_with_scale_one()
    {
        var ui = UIManager.Instance;
        var box = new SceneObject("Box", typeof(RectNode));
        // Starts away from the origin and at double scale, so that the reset done by attaching can
        // be seen.
        box.transform.localPosition = new Vector3(30f, 40f, 5f);
        box.transform.localScale = new Vector3(2f, 2f, 2f);

        ui.AddDialog(box);
        // A null object or node is ignored without an exception; the casts pick the overload.
        ui.AddWaiting((SceneObject?)null);
        ui.AddAlert((Node?)null);
        Assert.Same(ui.DialogRoot, box.transform.parent);
        Assert.Equal((Vector3.zero, Vector3.one), (box.transform.localPosition, box.transform.localScale));

        ui.AddWaiting(box.transform);
        Assert.Same(ui.WaitingRoot, box.transform.parent);
        ui.AddAlert(box);
        Assert.Same(ui.AlertRoot, box.transform.parent);
    }

    private void Renew(string canvas)
    {
        // The old scene goes first because the manager and the UI callbacks are static and shared.
        // Call this before reading Instance, as a manager already built keeps its template.
        scene.Dispose();
        scene = new UIScene(canvas);
    }
}
