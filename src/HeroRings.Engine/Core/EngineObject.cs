using System.Diagnostics.CodeAnalysis;

namespace HeroRings.Engine;

/// <summary>Base of game objects and components: something the engine can remove.</summary>
public abstract class EngineObject
{
    /// <summary>True once the engine has removed the object (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// The one test for "is this object still there": false for null and for anything removed.
    /// Every check of a reference that may have gone uses this.
    /// </summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
