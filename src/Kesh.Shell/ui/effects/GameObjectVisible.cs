using Kesh.Engine;
using Kesh.Shell.Boot;

namespace Kesh.Shell.UI;

/// <summary>
/// Keeps its object (and everything under it) on a hidden layer while its position is outside the
/// main camera's view, and on its own layer while inside. The view counts from
/// <see cref="viewportX"/> to <see cref="viewportY"/> on both viewport axes, a margin around 0..1 so
/// that large objects near the edge are still drawn.
/// </summary>
public sealed class GameObjectVisible : Component
{
    public bool calculateVisible = true;
    public Camera? mCamera;
    public Node? mCachedTransform;
    public bool mVisible;

    /// <summary>The lower bound of the view on both viewport axes.</summary>
    public float viewportX = -0.6f;

    /// <summary>The upper bound of the view on both viewport axes.</summary>
    public float viewportY = 1.55f;

    public int mDefaultLayer;
    public int mDefaultHideLayer = GameUtil.HideLayer;

    public bool visible => mVisible;

    protected override void Awake()
    {
        mCachedTransform = transform;
        mDefaultLayer = gameObject.layer;
        mVisible = false;
        GameUtil.SetLayer(mCachedTransform, mDefaultHideLayer);
    }

    public void SetViewport(float w, float h)
    {
        viewportX = w;
        viewportY = h;
    }

    /// <summary>The layer used while in view; applied at once when the object is in view now.</summary>
    public void SetDefaultLayer(int layer)
    {
        if (!IsLayer(layer)) return;
        mDefaultLayer = layer;
        if (mVisible) GameUtil.SetLayer(mCachedTransform, layer);
    }

    /// <summary>The layer used while out of view; applied at once when the object is out of view now.</summary>
    public void SetDefaultHideLayer(int layer)
    {
        if (!IsLayer(layer)) return;
        mDefaultHideLayer = layer;
        if (!mVisible) GameUtil.SetLayer(mCachedTransform, layer);
    }

    private bool IsLayer(int layer)
    {
        if ((uint)layer <= 31) return true;
        EngineLog.Error($"GameObjectVisible on '{name}': {layer} is not a layer (0 to 31); the layer stays.", gameObject);
        return false;
    }

    protected override void Update()
    {
        if (!calculateVisible) return;
        if (!EngineObject.IsAlive(mCamera) || !mCamera!.isActiveAndEnabled) mCamera = Camera.main;
        if (mCamera is null) return;
        var p = mCamera.WorldToViewportPoint(mCachedTransform!.position);
        bool inView = p.x >= viewportX && p.x <= viewportY && p.y >= viewportX && p.y <= viewportY;
        if (inView == mVisible) return;
        mVisible = inView;
        GameUtil.SetLayer(mCachedTransform, inView ? mDefaultLayer : mDefaultHideLayer);
    }
}
