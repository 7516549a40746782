namespace HeroRings.Engine.UI;

/// <summary>One element to draw, with its rectangle and canvas scale worked out.</summary>
public readonly record struct UiDrawItem(UiElement Element, Canvas Canvas, Rect Rect, float Scale);

/// <summary>
/// Visible elements in drawing order: world-space canvases, then screen-space ones, each group by
/// sort order (creation order among equals); within a canvas parents before children and siblings
/// in order. Hit tests walk the same list from the end. Buffers are reused between builds.
/// </summary>
internal sealed class UiDrawList
{
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<UiDrawItem> _items = new(64);

    public List<UiDrawItem> Items => _items;

    /// <summary>Index in <see cref="Items"/> of the first screen-space item.</summary>
    public int FirstScreenItem { get; private set; }

    public void Build(World world)
    {
        _items.Clear();
        _canvases.Clear();
        var all = world.Registry<Canvas>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsVisible) InsertSorted(all[i]);

        FirstScreenItem = -1;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.Mode == CanvasMode.ScreenSpace && FirstScreenItem < 0) FirstScreenItem = _items.Count;
            var rect = canvas.ScreenRectAndScale(out float scale);
            if (scale <= 0f) continue;
            Visit(canvas.GameObject, canvas, rect, scale);
        }
        if (FirstScreenItem < 0) FirstScreenItem = _items.Count;
    }

    private void InsertSorted(Canvas c)
    {
        int key = Key(c);
        int at = _canvases.Count;
        while (at > 0 && Key(_canvases[at - 1]) > key) at--;
        _canvases.Insert(at, c);
    }

    // World-space canvases go under every screen-space one.
    private static int Key(Canvas c) => c.SortOrder + (c.Mode == CanvasMode.ScreenSpace ? 0 : int.MinValue / 2);

    private void Visit(GameObject go, Canvas canvas, Rect parentRect, float scale)
    {
        var comps = go.Components;
        var childRect = parentRect;
        bool first = true;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement e || e.IsDestroyed) continue;
            var rect = e.Layout.Resolve(parentRect, scale);
            if (first) { childRect = rect; first = false; }
            if (e.Enabled) _items.Add(new UiDrawItem(e, canvas, rect, scale));
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<Canvas>() != null) continue; // drawn as a canvas of its own
            Visit(child, canvas, childRect, scale);
        }
    }
}
