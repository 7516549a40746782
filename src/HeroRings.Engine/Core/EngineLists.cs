using System.Runtime.InteropServices;

namespace HeroRings.Engine;

/// <summary>List edits on the removal path, which runs over every object each frame something goes.</summary>
internal static class EngineLists
{
    /// <summary>Drops removed objects, keeping the order of the rest (RemoveAll without a call per item).</summary>
    public static void RemoveDestroyed<T>(List<T> list) where T : EngineObject
    {
        var span = CollectionsMarshal.AsSpan(list);
        int write = 0;
        while (write < span.Length && !span[write].IsDestroyed) write++;
        if (write == span.Length) return;
        for (int read = write + 1; read < span.Length; read++)
        {
            var item = span[read];
            if (!item.IsDestroyed) span[write++] = item;
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Removes the first occurrence of exactly this item (List.Remove asks Equals of each element).</summary>
    public static bool RemoveReference<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
        {
            if (!ReferenceEquals(span[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }
}
