namespace HeroRings.Game.Net;

/// <summary>A member of the room as the match sees it.</summary>
public sealed class MatchPlayer
{
    public MatchPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; set; }
    public bool IsLocal { get; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
