using Kesh.Engine;
using Kesh.Engine.UI;
using Kesh.Lua;
using Kesh.Shell.Script;

namespace Kesh.Shell.UI;

/// <summary>
/// A row of a <see cref="CustomVerticalScroll"/>. The list tells it which index it shows; it hands
/// the index to its script function, which fills the row, and then reports whether the row was
/// laid out again so the list can take its new height. A script behaviour on the template row
/// usually registers itself, so that every copy fills its own row.
/// </summary>
public sealed class CustomVerticalScrollItem : Component
{
    private RectNode? m_rectTransform;
    private int m_index = -1;

    // Each row registers its own: the callback learns only the index, so the table must be the row's.
    private LuaTable? m_target;
    private ScriptFunction? m_updateCallback;

    [Serialized]
    private int mDefaultUpdateCount = 1;

    private int m_updateCount;

    /// <summary>The index the row shows; −1 for none.</summary>
    public int index => m_index;

    private RectNode Rect => m_rectTransform ??= gameObject.rectTransform
        ?? throw new InvalidOperationException($"List row '{name}' needs a rectangle node.");

    protected override void Awake()
    {
        m_rectTransform = gameObject.rectTransform;
        Reset();
    }

    protected override void OnDestroy()
    {
        m_target = null;
        m_updateCallback = null;
    }

    /// <summary>The row is filled by <c>fn(t, index)</c>, or <c>fn(index)</c> without a table.</summary>
    public void RegisterLua(LuaTable? t, ScriptFunction? fn)
    {
        m_target = t;
        m_updateCallback = fn;
    }

    /// <summary>How many frames in a row a newly bound row is laid out and measured again.</summary>
    public void SetUpdateCount(int num)
    {
        if (num < 0)
        {
            EngineLog.Warning($"List row '{name}': SetUpdateCount({num}) refused; a row is measured again 0 or more times.", gameObject);
            return;
        }
        mDefaultUpdateCount = num;
    }

    public void Reset()
    {
        m_index = -1;
        m_updateCount = mDefaultUpdateCount;
    }

    public float GetSize() => Rect.rect.height;

    public void SetPosition(float x, float y)
    {
        var p = new Vector2(x, y);
        if (Rect.anchoredPosition != p) Rect.anchoredPosition = p;
    }

    /// <summary>Shows <paramref name="index"/>; true when the row was laid out again and its height may have changed.</summary>
    public bool UpdateItem(int index)
    {
        if (index != m_index)
        {
            m_index = index;
            Fill(index);
        }
        if (m_updateCount <= 0) return false;
        m_updateCount--;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Rect);
        return true;
    }

    /// <summary>Fills the row for <paramref name="index"/> whatever it showed before, lays it out and gives its height.</summary>
    internal float Measure(int index)
    {
        m_index = index;
        Fill(index);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Rect);
        return GetSize();
    }

    private void Fill(int index)
    {
        var fn = m_updateCallback;
        if (fn is null) return;
        try
        {
            if (m_target is null) fn.Call<int, object?>(index);
            else fn.Call<LuaTable, int, object?>(m_target, index);
        }
        catch (LuaScriptException e)
        {
            EngineLog.Warning(LuaMonoBehaviourBase.FormatFailure(e), gameObject);
        }
    }
}
