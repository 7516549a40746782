namespace HeroRings.Engine;

internal interface IComponentRegistry
{
    void Compact();
}

/// <summary>The live components of one type, in the order they were added; removed ones drop out at frame end.</summary>
public sealed class ComponentRegistry<T> : IComponentRegistry where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    public void Add(T item) => _items.Add(item);

    public void Compact() => EngineLists.RemoveDestroyed(_items);
}
