using HeroRings.Engine;

namespace HeroRings.Game.Net;

/// <summary>
/// Where the match finds the room connection behaviour: the character schedules its "exitgmae"
/// by name after death. The room connection sets this at its start.
/// </summary>
public static class RoomConnectionLink
{
    public const string ExitOperation = "exitgmae";

    private static readonly WorldStatic<Behaviour> Slot = new();

    public static Behaviour? instance
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }
}
