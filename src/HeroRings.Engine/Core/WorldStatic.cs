namespace HeroRings.Engine;

/// <summary>
/// A static slot that belongs to the world being stepped, so "static" accessors such as a
/// behaviour's <c>instance</c> never leak between worlds in one process.
/// </summary>
public sealed class WorldStatic<T> where T : class
{
    private readonly int _slot = World.AllocateStaticSlot();

    /// <summary>The current world's value; null when no world is current or none was set.</summary>
    public T? Value
    {
        get => World.CurrentOrNull?.GetStatic(_slot) as T;
        set => World.Current.SetStatic(_slot, value);
    }

    public T? In(World world) => world.GetStatic(_slot) as T;
}
