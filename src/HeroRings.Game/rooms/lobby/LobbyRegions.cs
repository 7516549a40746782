namespace HeroRings.Game.Rooms.Lobby;

/// <summary>One row of the region list: the code kept in the store, its log line and the room service's region.</summary>
public sealed record LobbyRegion(int Index, string Code, string LogLine, string ServiceRegion);

/// <summary>
/// The lobby's regions in drop-down order. The service regions are the codes the room client
/// resolves to a server through its region settings.
/// </summary>
public static class LobbyRegions
{
    public const string DefaultCode = "eu";

    public static readonly IReadOnlyList<LobbyRegion> All =
    [
        new(0, "eu", "Re EU", "eu"),
        new(1, "us", "Re US", "us"),
        new(2, "asie", "Re ASIE", "asia"),
        new(3, "jp", "Re Jp", "jp"),
        new(4, "russia", "Re russia", "ru"),
        new(5, "canada", "Re canada", "cae"),
    ];

    /// <summary>Canada East takes every index and code the table does not name.</summary>
    private static LobbyRegion Fallback => All[^1];

    public static LobbyRegion ByIndex(int index) => (uint)index < (uint)All.Count ? All[index] : Fallback;

    public static LobbyRegion ByCode(string code)
    {
        foreach (var region in All)
            if (region.Code == code) return region;
        return Fallback;
    }
}
