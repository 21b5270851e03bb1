using System.Collections;

namespace Kesh.Shell.Dungeon;

/// <summary>
/// A rectangular grid with a default value for unset and out-of-range cells. Cell (x, y) lives at
/// x + y * SizeX. Setting a cell is overridable so derived grids can keep their own bookkeeping.
/// </summary>
public class Grid<T> : IEnumerable<T>
{
    protected int m_sizeX = -1;
    protected int m_sizeY = -1;
    protected T[]? m_cells;
    protected T m_default = default!;

    public int SizeX => m_sizeX;
    public int SizeY => m_sizeY;

    /// <summary>The number of cells that differ from the default value.</summary>
    public int Count
    {
        get
        {
            if (m_cells == null) return 0;
            var comparer = EqualityComparer<T>.Default;
            int count = 0;
            foreach (T cell in m_cells)
            {
                if (!comparer.Equals(cell, m_default)) count++;
            }
            return count;
        }
    }

    /// <summary>Resizes keeping the overlapping cells; the same size only changes the default.</summary>
    public void SetSize(int x, int y, T defaultValue)
    {
        m_default = defaultValue;
        if (x == m_sizeX && y == m_sizeY) return;
        if (x < 1) throw new ArgumentException("Size x is less than 1", nameof(x));
        if (y < 1) throw new ArgumentException("Size y is less than 1", nameof(y));
        var cells = new T[x * y];
        Array.Fill(cells, defaultValue);
        if (m_cells != null)
        {
            int keepX = Math.Min(m_sizeX, x);
            int keepY = Math.Min(m_sizeY, y);
            for (int row = 0; row < keepY; row++)
            {
                Array.Copy(m_cells, row * m_sizeX, cells, row * x, keepX);
            }
        }
        m_cells = cells;
        m_sizeX = x;
        m_sizeY = y;
    }

    public void Clear()
    {
        if (m_cells != null) Array.Fill(m_cells, m_default);
    }

    public T GetItem(int x, int y)
    {
        if (m_cells == null || x < 0 || y < 0 || x >= m_sizeX || y >= m_sizeY) return m_default;
        return m_cells[x + y * m_sizeX];
    }

    public virtual void SetItem(int x, int y, T value)
    {
        if (m_cells == null || x < 0 || y < 0 || x >= m_sizeX || y >= m_sizeY) return;
        m_cells[x + y * m_sizeX] = value;
    }

    public bool IsInBounds(int x, int y)
    {
        if (m_cells == null) throw new InvalidOperationException("Size has not been set");
        return x >= 0 && x < m_sizeX && y >= 0 && y < m_sizeY;
    }

    public IEnumerator<T> GetEnumerator()
    {
        if (m_cells == null) yield break;
        foreach (T cell in m_cells) yield return cell;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
