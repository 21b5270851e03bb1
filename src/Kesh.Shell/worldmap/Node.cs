using System.Globalization;

namespace Kesh.Shell.WorldMap;

/// <summary>One cell of a path-finding grid. Costs and parent are left by the last search that touched it.</summary>
public sealed class Node
{
    private readonly int m_x;
    private readonly int m_y;
    private MetaType m_metaType;
    private Node? m_parent;

    public int gCost;
    public int hCost;

    // Bookkeeping of the search in progress; stamps compare against the grid's search number.
    internal int openStamp;
    internal int closedStamp;
    internal int heapIndex;
    internal int sequence;

    public Node(int x, int y, MetaType meta)
    {
        m_x = x;
        m_y = y;
        m_metaType = meta;
    }

    public int x => m_x;
    public int y => m_y;
    public MetaType Meta => m_metaType;

    public Node? parent
    {
        get => m_parent;
        set => m_parent = value;
    }

    public bool walkable => m_metaType != MetaType.Block;
    public bool sea => m_metaType == MetaType.Sea;
    public int fCost => unchecked(gCost + hCost);
    public int cost => m_metaType == MetaType.Block ? 1 : 0;

    /// <summary>Open land when true (a sea cell becomes land), blocked when false.</summary>
    public void SetWalkable(bool v) => m_metaType = v ? MetaType.None : MetaType.Block;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "x:{0},y:{1}", m_x, m_y);
}
