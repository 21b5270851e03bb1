using Kesh.Engine;

namespace Kesh.Shell.UI;

/// <summary>
/// Keeps the box collider on a UI object as large as the object's rectangle, standing on its bottom
/// edge, so pointer hits follow a panel that layout or scripts resize.
/// </summary>
public sealed class AutoResizeBoxCollider : Component
{
    public BoxCollider2D? m_boxCollider;
    public RectNode? m_transform;
    public Rect m_rect;
    public float m_width;
    public float m_height;

    protected override void Awake()
    {
        m_boxCollider = GetComponent<BoxCollider2D>();
        m_transform = gameObject.rectTransform;
        if (m_boxCollider is null || m_transform is null)
            EngineLog.Warning($"AutoResizeBoxCollider on '{name}' needs a UI rectangle and a box collider on its object; it does nothing.", gameObject);
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(m_boxCollider) || m_transform is null) return;
        m_rect = m_transform.rect;
        if (m_rect.width == m_width && m_rect.height == m_height) return;
        m_width = m_rect.width;
        m_height = m_rect.height;
        m_boxCollider!.offset = new Vector2(0f, m_height * 0.5f);
        m_boxCollider.size = new Vector2(m_width, m_height);
    }
}
