using System.Numerics;

namespace HeroRings.Engine.Physics2D;

/// <summary>
/// A uniform grid of square cells holding the colliders whose bounds touch each cell. Everything
/// on the field is small next to a cell, so a move is usually a no-op or a few list edits, and a
/// query looks at a handful of cells.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 4f;
    private const float Inverse = 1f / CellSize;
    private const int CellListCapacity = 16;

    private readonly Dictionary<long, List<Collider2D>> _cells = new();
    private readonly Stack<List<Collider2D>> _spare = new();
    private int _stamp;

    public int CellCount => _cells.Count;

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static int Cell(float v) => (int)MathF.Floor(v * Inverse);

    public void Insert(Collider2D c, Vector2 min, Vector2 max)
    {
        var p = c.Proxy;
        p.CellMinX = Cell(min.X); p.CellMinY = Cell(min.Y);
        p.CellMaxX = Cell(max.X); p.CellMaxY = Cell(max.Y);
        p.InGrid = true;
        for (int x = p.CellMinX; x <= p.CellMaxX; x++)
            for (int y = p.CellMinY; y <= p.CellMaxY; y++)
                CellList(x, y, create: true)!.Add(c);
    }

    public void Remove(Collider2D c)
    {
        var p = c.Proxy;
        if (!p.InGrid) return;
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
        p.InGrid = false;
    }

    /// <summary>Re-files a collider whose bounds changed; cheap when it stays in the same cells.</summary>
    public void Move(Collider2D c, Vector2 min, Vector2 max)
    {
        var p = c.Proxy;
        if (p.InGrid && Cell(min.X) == p.CellMinX && Cell(min.Y) == p.CellMinY && Cell(max.X) == p.CellMaxX && Cell(max.Y) == p.CellMaxY)
            return;
        Remove(c);
        Insert(c, min, max);
    }

    /// <summary>Adds each collider filed in a cell that the box touches, once, to results.</summary>
    public void Query(Vector2 min, Vector2 max, List<Collider2D> results)
    {
        int stamp = ++_stamp;
        int x0 = Cell(min.X), y0 = Cell(min.Y), x1 = Cell(max.X), y1 = Cell(max.Y);
        // A huge box would walk millions of empty cells: walk the filled cells instead.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cells.Count)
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
