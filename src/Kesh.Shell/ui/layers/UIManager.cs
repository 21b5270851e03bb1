/*
 * Builds the UI canvas on first use, then gives windows their parent layers and runs the modal
 * backdrop. The Instance getter finds or creates the canvas object, while Awake does the setup: it
 * registers the manager, finds or makes the layers in a set order and raises onInit last. The
 * layer and backdrop members are null before Awake, so attaching windows and modal calls need it
 * to have run. ShowModal and HideModal count requests and choose a fade; Update then moves the
 * alpha frame by frame and, after an animated hide, switches the backdrop off.
 */
using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Shell.Boot;

namespace Kesh.Shell.UI;

/// <summary>
/// Owns the screen-space UI canvas: the named layer nodes that windows attach to (sibling order is
/// drawing order) and the shared modal backdrop behind modal dialogs, shown while any request for it
/// is open and faded in and out on game time.
/// </summary>
public sealed class UIManager : Component
{
    public const string TemplatePath = "Prefabs/Canvas";
    public const string ObjectName = "Canvas";

    private static UIManager? m_instance;

    /// <summary>Called once, without arguments, at the end of a manager's creation.</summary>
    public static Action? onInit;

    private Canvas? m_canvas;
    private Camera? m_uiCamera;
    private RectNode? m_canvasRoot;
    private Node m_contentRoot = null!;
    private Node m_hudRoot = null!;
    private Node m_hud4BuildingRoot = null!;
    private Node m_hud4BattleRoot = null!;
    private Node m_dialogRoot = null!;
    private Node m_guideRoot = null!;
    private Node m_waitingRoot = null!;
    private Node m_alertRoot = null!;
    private Node m_tooltipRoot = null!;
    private SceneObject m_modal = null!;
    private Image m_modalImage = null!;

    /// <summary>
    /// The backdrop at full strength, read from its image in MakeModal. Fades scale this alpha and
    /// finish by restoring this colour, so changing it changes what they aim for.
    /// </summary>
    public Color defaultColor;
    /// <summary>
    /// ShowModal and HideModal leave at most one of these two flags set, which lets both fades
    /// share animTimer.
    /// </summary>
    public bool isModalShowAnim;
    public bool isModalHideAnim;
    public float animTimer;
    /// <summary>
    /// Fade length in seconds. At 0 the timer is not below it on the first Update, so the fade ends
    /// there without reaching the division.
    /// </summary>
    public float animTime = 0.3f;
    /// <summary>
    /// Requests now open: ShowModal adds one, HideModal takes one away and does not let the count
    /// stay below 0.
    /// </summary>
    public int modalNum;

    /// <summary>The manager, found in the scene or made from the built-in canvas template on first use.</summary>
    public static UIManager Instance
    {
        get
        {
            // Awake, not this getter, fills m_instance. A destroyed manager fails the test too, so
            // the next read searches the scene again and builds a new one if needed.
            if (EngineObject.IsAlive(m_instance)) return m_instance!;
            var manager = Scenes.FindObjectOfType<UIManager>() ?? Create();
            manager.gameObject.name = ObjectName;
            return manager;
        }
    }

    /// <summary>The current manager without making one.</summary>
    public static UIManager? Current => EngineObject.IsAlive(m_instance) ? m_instance : null;

    public Vector2 size => EngineObject.IsAlive(m_canvasRoot) ? m_canvasRoot!.sizeDelta : Vector2.one;
    public Canvas? canvas => m_canvas;
    public Camera? uiCamera => m_uiCamera;
    public RectNode? canvasRoot => m_canvasRoot;
    public Node ContentRoot => m_contentRoot;
    public Node HUDRoot => m_hudRoot;
    public Node HUD4BattleRoot => m_hud4BattleRoot;
    public Node HUD4BuildingRoot => m_hud4BuildingRoot;
    public Node DialogRoot => m_dialogRoot;
    public Node GuideRoot => m_guideRoot;
    public Node WaitingRoot => m_waitingRoot;
    public Node AlertRoot => m_alertRoot;
    public Node TooltipRoot => m_tooltipRoot;

    /// <summary>The backdrop's object (under "Dialog"), for tests and tools.</summary>
    public SceneObject Modal => m_modal;

    public Image ModalImage => m_modalImage;

    private static UIManager Create()
    {
        var template = BuiltinResources.Load<ObjectTemplate>(TemplatePath);
        SceneObject obj;
        if (template is null)
        {
            // Without the template the game still gets a working canvas; the layers come from creation.
            EngineLog.Error($"Built-in template '{TemplatePath}' is missing; the UI canvas is built without it.");
            // The rectangle node has to be requested here; without it canvasRoot would be null and
            // the layers would hang under a plain node.
            obj = new SceneObject(ObjectName, typeof(RectNode)) { layer = GameUtil.UILayer };
            obj.AddComponent<Canvas>();
            obj.AddComponent<CanvasScaler>();
            obj.AddComponent<GraphicRaycaster>();
        }
        else
        {
            obj = template.Instantiate();
        }
        // The template may already carry a manager; adding a second would run the setup twice on
        // one canvas.
        return obj.GetComponent<UIManager>() ?? obj.AddComponent<UIManager>();
    }

    protected override void Awake()
    {
        m_instance = this;
        modalNum = 0;
        m_canvas = GetComponent<Canvas>();
        // Inactive cameras count too. With no camera this stays null, and GuideHighlightMask falls
        // back to its own canvas's camera.
        m_uiCamera = GetComponentInChildren<Camera>(true);
        // A node's kind is fixed when its object is made: an object without a rectangle node keeps
        // its plain node as the parent of the layers, and its size reads as (1, 1).
        m_canvasRoot = gameObject.rectTransform;
        Node root = transform;

        m_contentRoot = Layer("Content", root, root);
        m_hudRoot = Layer("HUD", m_contentRoot, root);
        // Each move to the front puts a layer beneath those moved before it. On a bare canvas the
        // order from bottom to top becomes HUD4Battle, HUD, Content, Dialog, Guide, Waiting,
        // Tooltip, Alert.
        m_hudRoot.SetAsFirstSibling();
        m_hud4BattleRoot = Layer("HUD4Battle", m_contentRoot, root);
        m_hud4BattleRoot.SetAsFirstSibling();
        m_hud4BuildingRoot = Layer("HUD4Building", m_hudRoot, m_hudRoot);
        m_hud4BuildingRoot.SetAsFirstSibling();
        m_dialogRoot = Layer("Dialog", root, root);
        // Needs m_dialogRoot, because the backdrop lives under that layer.
        MakeModal();
        // A Guide that already exists keeps its place. A new one goes directly above Dialog, so
        // layers the template holds higher up still cover it.
        m_guideRoot = Child(root, "Guide") ?? PlaceAbove(CreateLayer("Guide", root), m_dialogRoot);
        m_waitingRoot = Layer("Waiting", root, root);
        m_tooltipRoot = Layer("Tooltip", root, root);
        if (m_tooltipRoot.GetComponent<TooltipManager>() is null) m_tooltipRoot.gameObject.AddComponent<TooltipManager>();
        m_alertRoot = Layer("Alert", root, root);

        // Must stay last, so that subscribers find every layer and the backdrop ready.
        onInit?.Invoke();
    }

    protected override void OnDestroy()
    {
        // A later manager's Awake takes over m_instance, so destroying an earlier one must not
        // clear the newer registration.
        if (!ReferenceEquals(m_instance, this)) return;
        m_instance = null;
        modalNum = 0;
        m_uiCamera = null;
    }

    public void AddDialog(SceneObject? obj) => Attach(obj?.transform, m_dialogRoot);

    public void AddDialog(Node? node) => Attach(node, m_dialogRoot);

    public void AddWaiting(SceneObject? obj) => Attach(obj?.transform, m_waitingRoot);

    public void AddWaiting(Node? node) => Attach(node, m_waitingRoot);

    public void AddAlert(SceneObject? obj) => Attach(obj?.transform, m_alertRoot);

    public void AddAlert(Node? node) => Attach(node, m_alertRoot);

    /// <summary>
    /// Only the request that raises the count from 0 to 1 sets the look; later ones are just
    /// counted and their animation argument has no effect. A request during a fade-out finds the
    /// count at 0, so it cancels that fade and shows the backdrop anew.
    /// </summary>
    public void ShowModal(bool animation)
    {
        modalNum++;
        if (modalNum > 1) return;
        m_modal.SetActive(true);
        var c = defaultColor;
        if (animation) c.a = 0f;
        m_modalImage.color = c;
        animTimer = 0f;
        isModalShowAnim = animation;
        isModalHideAnim = false;
    }

    /// <summary>
    /// Closes one request, and hides the backdrop only when none is left. From 3 the count drops to
    /// 2 and nothing else happens; from 1 it reaches 0 and the hide starts; from 0 it drops to -1,
    /// is put back to 0, and the hide runs all the same.
    /// </summary>
    public void HideModal(bool animation)
    {
        int before = modalNum;
        modalNum--;
        if (modalNum >= 1) return;
        if (before != 1) modalNum = 0;
        animTimer = 0f;
        isModalShowAnim = false;
        if (animation)
        {
            // The backdrop stays active until Update finishes the fade.
            isModalHideAnim = true;
            return;
        }
        m_modalImage.color = defaultColor;
        isModalHideAnim = false;
        m_modal.SetActive(false);
    }

    /// <summary>
    /// Drops all open requests at once. Setting 0 first makes HideModal compute -1, which passes
    /// its early return and is reset to 0.
    /// </summary>
    public void ForceHideModal(bool animation)
    {
        modalNum = 0;
        HideModal(animation);
    }

    protected override void Update()
    {
        if (!isModalShowAnim && !isModalHideAnim) return;
        float dt = GameClock.deltaTime;
        if (isModalShowAnim)
        {
            animTimer += dt;
            if (animTimer < animTime)
            {
                // A quarter sine wave, fast at first and slowing towards the end. With alpha 0.5
                // and animTime 0.3, a timer of 0.15 gives 0.5 * sin(45°), about 0.35.
                SetModalAlpha(defaultColor.a * MathF.Sin(MathF.PI / 2f * animTimer / animTime));
            }
            else
            {
                m_modalImage.color = defaultColor;
                animTimer = 0f;
                isModalShowAnim = false;
            }
        }
        if (isModalHideAnim)
        {
            animTimer += dt;
            if (animTimer < animTime)
            {
                // The same curve downwards, starting from full alpha: halfway through, 0.5 * (1 -
                // 0.71) leaves about 0.15.
                SetModalAlpha(defaultColor.a * (1f - MathF.Sin(MathF.PI / 2f * animTimer / animTime)));
            }
            else
            {
                // The full colour is restored before switching off, so the image does not keep its
                // last faded alpha.
                m_modalImage.color = defaultColor;
                animTimer = 0f;
                isModalHideAnim = false;
                m_modal.SetActive(false);
            }
        }
    }

    private void SetModalAlpha(float alpha)
    {
        var c = defaultColor;
        c.a = alpha;
        m_modalImage.color = c;
    }

    private void MakeModal()
    {
        var modal = Child(m_dialogRoot, "Modal") ?? CreateLayer("Modal", m_dialogRoot);
        m_modal = modal.gameObject;
        m_modalImage = m_modal.GetComponent<Image>() ?? AddBackdropImage(m_modal);
        // Read before any fade can change the image, so a colour set in the template is kept.
        defaultColor = m_modalImage.color;
        m_modal.SetActive(false);
    }

    private static Image AddBackdropImage(SceneObject modal)
    {
        var image = modal.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0.5f);
        return image;
    }

    private static void Attach(Node? node, Node layer)
    {
        // A null or destroyed node is ignored, which also covers the overloads that pass on a null
        // object.
        if (!EngineObject.IsAlive(node)) return;
        node!.SetParent(layer, true);
        // Done after the parenting, so the window sits at its layer's origin in normal size
        // wherever it was before. Rotation is not reset.
        node.localPosition = Vector3.zero;
        node.localScale = Vector3.one;
    }

    /// <summary>The child of that name under <paramref name="lookIn"/>, or a new layer under <paramref name="createIn"/>.</summary>
    private static Node Layer(string name, Node lookIn, Node createIn) => Child(lookIn, name) ?? CreateLayer(name, createIn);

    /// <summary>
    /// Looks at direct children only, and the first of several with the same name wins.
    /// </summary>
    private static Node? Child(Node parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name) return child;
        }
        return null;
    }

    private static Node PlaceAbove(Node node, Node below)
    {
        node.SetSiblingIndex(below.GetSiblingIndex() + 1);
        return node;
    }

    private static Node CreateLayer(string name, Node parent)
    {
        var obj = new SceneObject(name, typeof(RectNode));
        var node = obj.rectTransform!;
        node.SetParent(parent, false);
        // Zero offsets with anchors from (0, 0) to (1, 1) stretch the layer over its whole parent
        // and keep it so when the parent is resized.
        node.offsetMin = Vector2.zero;
        node.offsetMax = Vector2.zero;
        node.anchorMin = Vector2.zero;
        node.anchorMax = Vector2.one;
        GameUtil.SetLayer(node, GameUtil.UILayer);
        return node;
    }
}
