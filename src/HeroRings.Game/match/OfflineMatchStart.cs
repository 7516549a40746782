using System.Numerics;
using HeroRings.Engine;
using HeroRings.Game.Net;
using HeroRings.Network;

namespace HeroRings.Game.Match;

/// <summary>
/// Creates the own character when the match scene runs without the room connection behaviour:
/// on a world without the room service at once, otherwise in the offline room "room" once joined.
/// </summary>
public sealed class OfflineMatchStart : Behaviour
{
    public const string CharacterTemplate = "Player";
    public const string OfflineRoom = "room";

    private bool _done;
    private bool _asked;

    protected override void Start()
    {
        if (Exists(RoomConnectionLink.instance)) _done = true;
        else TryCreate();
    }

    protected override void Update()
    {
        if (!_done) TryCreate();
    }

    private void TryCreate()
    {
        if (NetworkService.Of(World) is { } service && !service.Client.InRoom)
        {
            var client = service.Client;
            if (!client.OfflineMode) client.OfflineMode = true;
            else if (client.InLobby && !_asked) _asked = client.CreateRoom(OfflineRoom, 8);
            return;
        }
        _done = true;
        var character = MatchNet.Of(World).Instantiate(CharacterTemplate, Vector3.Zero, Quaternion.Identity, 0, null);
        if (character == null) Log.Error("OfflineMatchStart: the own character \"Player\" could not be created");
    }
}
