using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Start;

/// <summary>Paces frames by a target rate instead of the display's refresh.</summary>
public sealed class SetTargetFrameRate : Behaviour
{
    /// <summary>Frames per second to aim for.</summary>
    public int targetFrameRate = 30;

    protected override void Start()
    {
        // The target rate only counts while vertical sync is off.
        World.Platform.VSyncCount = 0;
        World.Platform.TargetFrameRate = targetFrameRate;
    }
}
