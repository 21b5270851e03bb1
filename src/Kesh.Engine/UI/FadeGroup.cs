namespace Kesh.Engine.UI;

/// <summary>
/// Fades and gates a whole UI subtree: its alpha multiplies the alpha of every graphic below (and
/// of nested groups, unless they ignore their parents); with <see cref="blocksRaycasts"/> off the
/// pointer passes through the subtree; with <see cref="interactable"/> off its widgets ignore input.
/// </summary>
public sealed class FadeGroup : Component
{
    [Serialized]
    public float alpha
    {
        get => alphaValue;
        set
        {
            float a = Mathf.Clamp01(value);
            if (a == alphaValue) return;
            alphaValue = a;
            transform.MarkCanvasesDirty();
        }
    }
    private float alphaValue = 1f;

    [Serialized]
    public bool interactable { get; set; } = true;

    [Serialized]
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Start a new chain: groups above this one do not count.</summary>
    [Serialized]
    public bool ignoreParentGroups
    {
        get => ignoreParentGroupsValue;
        set
        {
            if (ignoreParentGroupsValue == value) return;
            ignoreParentGroupsValue = value;
            transform.MarkCanvasesDirty();
        }
    }
    private bool ignoreParentGroupsValue;

    /// <summary>The alpha that groups give a node: the product of the enabled groups from the node up.</summary>
    public static float GroupAlpha(Node node)
    {
        float a = 1f;
        for (var n = node; n is not null; n = n.parent)
        {
            var obj = n.gameObject;
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.GetComponentAt(i) is FadeGroup { isActiveAndEnabled: true } g)
                {
                    a *= g.alphaValue;
                    if (g.ignoreParentGroupsValue) return a;
                }
            }
        }
        return a;
    }

    /// <summary>Whether groups let the pointer hit a node (every enabled group up to one that ignores its parents).</summary>
    public static bool AllowsRaycasts(Node node) => Walk(node, static g => g.blocksRaycasts);

    /// <summary>Whether groups let widgets under a node take input.</summary>
    public static bool AllowsInteraction(Node node) => Walk(node, static g => g.interactable);

    private static bool Walk(Node node, Func<FadeGroup, bool> test)
    {
        for (var n = node; n is not null; n = n.parent)
        {
            var obj = n.gameObject;
            for (int i = 0; i < obj.ComponentCount; i++)
            {
                if (obj.GetComponentAt(i) is FadeGroup { isActiveAndEnabled: true } g)
                {
                    if (!test(g)) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
