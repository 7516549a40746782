using System.Numerics;

namespace HeroRings.Engine.Physics2D;

/// <summary>
/// A uniform grid of square cells holding the colliders whose bounds touch each cell. Everything
/// on the field is small next to a cell, so a move is usually a no-op or a few list edits, and a
/// query looks at a handful of cells. A collider that would cover too many cells, lies beyond the
/// cells kept, or has bounds that are not numbers is kept in a short list every query also reads,
/// so no value of a position or size can make a loop walk without end.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 4f;
    private const float Inverse = 1f / CellSize;
    private const int CellListCapacity = 16;

    /// <summary>Cells are kept within this many of the origin on each axis (about 4 million units).</summary>
    internal const int CellLimit = 1 << 20;

    /// <summary>A collider over more cells than this goes to the wide list instead.</summary>
    internal const int MaxCellsPerCollider = 4096;

    private readonly Dictionary<long, List<Collider2D>> _cells = new();
    private readonly Stack<List<Collider2D>> _spare = new();
    private readonly List<Collider2D> _wide = new();
    private int _stamp;

    public int CellCount => _cells.Count;

    /// <summary>Colliders filed in no cell because of their bounds.</summary>
    public int WideCount => _wide.Count;

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>The cell of a coordinate, held within the kept range (NaN gives 0; callers test for it first).</summary>
    private static int Cell(float v) => (int)Math.Clamp(MathF.Floor(v * Inverse), -CellLimit, CellLimit);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>The cells a collider with these bounds is filed in; false when it belongs in the wide list.</summary>
    private static bool FiledCells(Vector2 min, Vector2 max, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (!Finite(min) || !Finite(max)) return false;
        const float edge = CellLimit * CellSize;
        if (min.X < -edge || min.Y < -edge || max.X >= edge || max.Y >= edge) return false;
        x0 = Cell(min.X); y0 = Cell(min.Y); x1 = Cell(max.X); y1 = Cell(max.Y);
        return ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) <= MaxCellsPerCollider;
    }

    public void Insert(Collider2D c, Vector2 min, Vector2 max)
    {
        var p = c.Proxy;
        p.InGrid = true;
        p.InWide = !FiledCells(min, max, out p.CellMinX, out p.CellMinY, out p.CellMaxX, out p.CellMaxY);
        if (p.InWide)
        {
            _wide.Add(c);
            return;
        }
        for (int x = p.CellMinX; x <= p.CellMaxX; x++)
            for (int y = p.CellMinY; y <= p.CellMaxY; y++)
                CellList(x, y, create: true)!.Add(c);
    }

    public void Remove(Collider2D c)
    {
        var p = c.Proxy;
        if (!p.InGrid) return;
        p.InGrid = false;
        if (p.InWide)
        {
            EngineLists.RemoveReference(_wide, c);
            p.InWide = false;
            return;
        }
        for (int x = p.CellMinX; x <= p.CellMaxX; x++)
            for (int y = p.CellMinY; y <= p.CellMaxY; y++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out var list)) continue;
                EngineLists.RemoveReference(list, c);
                if (list.Count == 0)
                {
                    _cells.Remove(key);
                    _spare.Push(list);
                }
            }
    }

    /// <summary>Re-files a collider whose bounds changed; cheap when it stays in the same cells.</summary>
    public void Move(Collider2D c, Vector2 min, Vector2 max)
    {
        var p = c.Proxy;
        if (p.InGrid)
        {
            bool wide = !FiledCells(min, max, out int x0, out int y0, out int x1, out int y1);
            if (wide ? p.InWide : !p.InWide && x0 == p.CellMinX && y0 == p.CellMinY && x1 == p.CellMaxX && y1 == p.CellMaxY)
                return;
        }
        Remove(c);
        Insert(c, min, max);
    }

    /// <summary>Adds each collider filed in a cell that the box touches, once, to results.</summary>
    public void Query(Vector2 min, Vector2 max, List<Collider2D> results)
    {
        int stamp = ++_stamp;
        Collect(_wide, stamp, results);
        // A box that is not a number meets nothing filed in cells.
        if (float.IsNaN(min.X) || float.IsNaN(min.Y) || float.IsNaN(max.X) || float.IsNaN(max.Y)) return;
        int x0 = Cell(min.X), y0 = Cell(min.Y), x1 = Cell(max.X), y1 = Cell(max.Y);
        // A huge box would walk millions of empty cells: walk the filled cells instead.
        if (((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > _cells.Count)
        {
            foreach (var (key, list) in _cells)
            {
                int cx = (int)(key >> 32), cy = (int)key;
                if (cx < x0 || cx > x1 || cy < y0 || cy > y1) continue;
                Collect(list, stamp, results);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                if (_cells.TryGetValue(Key(x, y), out var list)) Collect(list, stamp, results);
    }

    /// <summary>Adds, once each, the colliders filed in the cells a segment passes through, in the order it meets the cells.</summary>
    public void Ray(Vector2 from, Vector2 dir, float length, List<Collider2D> results)
    {
        int stamp = ++_stamp;
        Collect(_wide, stamp, results);
        if (!Finite(from) || !Finite(dir) || float.IsNaN(length)) return;
        // From outside the kept cells the walk has no cell to start in: every filled cell is a candidate.
        const float edge = CellLimit * CellSize;
        if (MathF.Abs(from.X) >= edge || MathF.Abs(from.Y) >= edge)
        {
            foreach (var list in _cells.Values) Collect(list, stamp, results);
            return;
        }
        int x = Cell(from.X), y = Cell(from.Y);
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0;
        int stepY = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((stepX > 0 ? (x + 1) * CellSize : x * CellSize) - from.X) / dir.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((stepY > 0 ? (y + 1) * CellSize : y * CellSize) - from.Y) / dir.Y;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.X);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(dir.Y);
        // Past this many empty cells the walk costs more than looking at every filled cell.
        int budget = Math.Max(64, _cells.Count);
        for (int i = 0; i < budget; i++)
        {
            if (_cells.TryGetValue(Key(x, y), out var list)) Collect(list, stamp, results);
            if (tMaxX > length && tMaxY > length) return;
            if (tMaxX < tMaxY) { x += stepX; tMaxX += tDeltaX; }
            else { y += stepY; tMaxY += tDeltaY; }
        }
        foreach (var list in _cells.Values) Collect(list, stamp, results);
    }

    private static void Collect(List<Collider2D> list, int stamp, List<Collider2D> results)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Proxy.QueryStamp == stamp) continue;
            c.Proxy.QueryStamp = stamp;
            results.Add(c);
        }
    }

    private List<Collider2D>? CellList(int x, int y, bool create)
    {
        long key = Key(x, y);
        if (_cells.TryGetValue(key, out var list)) return list;
        if (!create) return null;
        // Roomy from the start: emptied cells hand their lists on through the spare stack, so
        // small lists kept landing in busy cells and growing there long after the start. A busy
        // cell holds about 16 colliders.
        list = _spare.Count > 0 ? _spare.Pop() : new List<Collider2D>(CellListCapacity);
        _cells[key] = list;
        return list;
    }
}
