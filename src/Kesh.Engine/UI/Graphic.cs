namespace Kesh.Engine.UI;

/// <summary>
/// Something drawn on a canvas. A graphic builds its mesh in <see cref="OnPopulateMesh"/> when its
/// vertices are dirty (colour, size or content changed) during the layout pass, then the mesh
/// modifiers beside it run. The event system asks <see cref="IsRaycastLocationValid"/> whether the
/// graphic takes the pointer at a point inside its rectangle.
/// </summary>
public abstract class Graphic : Component
{
    private static Material? defaultUIMaterial;
    private static readonly VertexHelper sharedHelper = new();
    private static Texture2D? whiteTexture;
    private Color colorValue = Color.white;
    private Color tintValue = Color.white;
    private Material? materialValue;
    private bool verticesDirty = true;
    private Rect builtRect;
    private RectNode? rectNode;

    static Graphic() => EngineLoop.Resetting += () => defaultUIMaterial = null;

    /// <summary>The shared material of UI graphics: shader "UI/Default".</summary>
    public static Material defaultGraphicMaterial => defaultUIMaterial ??= new Material(Shader.Find("UI/Default")!, "UI-Default");

    /// <summary>A 1x1 white texture for graphics without a texture of their own.</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            if (whiteTexture is null)
            {
                whiteTexture = new Texture2D(1, 1, "White");
                whiteTexture.SetPixel(0, 0, Color.white);
                whiteTexture.Apply();
            }
            return whiteTexture;
        }
    }

    [Serialized]
    public Color color
    {
        get => colorValue;
        set
        {
            if (colorValue == value) return;
            colorValue = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Multiplies <see cref="color"/> in the vertices without changing it: widgets tint their
    /// graphic for a pressed or disabled look while scripts and fades keep owning the colour.</summary>
    public Color tint
    {
        get => tintValue;
        set
        {
            if (tintValue == value) return;
            tintValue = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The colour the vertices get: <see cref="color"/> times <see cref="tint"/>.</summary>
    public Color vertexColor => colorValue * tintValue;

    /// <summary>The material drawn with; the shared UI material unless one is set.</summary>
    [Serialized]
    public Material material
    {
        get => materialValue ?? defaultGraphicMaterial;
        set
        {
            if (ReferenceEquals(materialValue, value)) return;
            materialValue = value;
            SetMaterialDirty();
        }
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    [Serialized]
    public bool raycastTarget { get; set; } = true;

    /// <summary>The texture drawn with; none draws white.</summary>
    public virtual Texture2D? mainTexture => null;

    public RectNode rectTransform => rectNode ??= gameObject.rectTransform ?? throw new InvalidOperationException($"Graphic '{name}' needs a rectangle node.");

    /// <summary>The canvas that drew it at the last layout pass.</summary>
    public Canvas? canvas { get; internal set; }

    /// <summary>Drawing order within its canvas at the last layout pass; higher draws later (on top).</summary>
    public int depth { get; internal set; } = -1;

    public UIMesh mesh { get; } = new();

    public bool IsVerticesDirty => verticesDirty;

    /// <summary>Counts material changes, for renderers that cache per material.</summary>
    public int materialVersion { get; private set; }

    public void SetVerticesDirty()
    {
        verticesDirty = true;
        TellCanvas();
    }

    public void SetMaterialDirty()
    {
        materialVersion++;
        TellCanvas();
    }

    private void TellCanvas()
    {
        if (gameObject is not null) transform.MarkCanvasesDirty();
    }

    /// <summary>Whether the next layout pass has to build this graphic's mesh again.</summary>
    internal bool WantsRebuild => verticesDirty || NeedsRebuild;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The population hook: fills the helper with this graphic's vertices, in local space.
    /// The default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        var c = vertexColor.ToColor32();
        vh.AddUIVertexQuad(
            new UIVertex(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(0f, 0f)),
            new UIVertex(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(0f, 1f)),
            new UIVertex(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(1f, 1f)),
            new UIVertex(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(1f, 0f)));
    }

    /// <summary>The hit-test hook: whether the graphic takes the pointer at a screen point that lies
    /// inside its rectangle. The default takes it everywhere.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Whether the mesh must be built again before drawing.</summary>
    protected virtual bool NeedsRebuild => false;

    /// <summary>Builds the mesh now if it is dirty or the rectangle changed size.</summary>
    public void Rebuild()
    {
        var r = rectTransform.rect;
        if (!verticesDirty && r == builtRect && !NeedsRebuild) return;
        verticesDirty = false;
        builtRect = r;
        var vh = sharedHelper;
        vh.Clear();
        OnPopulateMesh(vh);
        var obj = gameObject;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is IMeshModifier m and Component { isActiveAndEnabled: true }) m.ModifyMesh(vh);
        }
        mesh.CopyFrom(vh);
    }

    protected internal override void OnEnable()
    {
        UISystem.EnsureRegistered();
        SetVerticesDirty();
    }

    protected internal override void OnDisable()
    {
        canvas = null;
        depth = -1;
    }
}
