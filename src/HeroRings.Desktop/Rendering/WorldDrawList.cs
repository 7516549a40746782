using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// The world's visible sprites and texts in drawing order: by sorting order, then by when their
/// object was created (sprites before texts on one object). Built once a frame, reused by every camera.
/// </summary>
public sealed class WorldDrawList
{
    private readonly List<Item> _items = new(256);
    private static readonly ItemOrder Order = new();

    public readonly record struct Item(int SortingOrder, long Created, int Kind, int Index, Component Component)
    {
        public SpriteRenderer? Sprite => Component as SpriteRenderer;
        public TextMesh? Text => Component as TextMesh;
        public int Layer => Component.GameObject.Layer;
    }

    public IReadOnlyList<Item> Items => _items;

    public void Build(World world)
    {
        _items.Clear();
        var sprites = world.Registry<SpriteRenderer>();
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.IsVisible) _items.Add(new Item(s.SortingOrder, s.GameObject.CreationIndex, 0, i, s));
        }
        var texts = world.Registry<TextMesh>();
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.IsVisible) _items.Add(new Item(t.SortingOrder, t.GameObject.CreationIndex, 1, i, t));
        }
        _items.Sort(Order);
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = a.Created.CompareTo(b.Created);
            if (c != 0) return c;
            c = a.Kind.CompareTo(b.Kind);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }
}
