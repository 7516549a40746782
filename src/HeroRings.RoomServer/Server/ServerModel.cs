using System.Numerics;
using HeroRings.Network.Protocol;

namespace HeroRings.RoomServer.Server;

/// <summary>One transport connection and, once it has joined, its place in a room.</summary>
internal sealed class Connection(int id, double openedAt)
{
    public int Id { get; } = id;
    public double OpenedAt { get; } = openedAt;
    public bool Handshaken { get; set; }
    public string GameVersion { get; set; } = "";
    public string Nickname { get; set; } = "";
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public Dictionary<string, object?> Properties { get; } = [];
    public int Offences { get; set; }
    public int RateDrops { get; set; }
    /// <summary>Every message takes a token; master-client requests take one more from their own bucket.</summary>
    public RateBucket Messages { get; } = new();
    public RateBucket MasterRequests { get; } = new();
    /// <summary>When the last request was taken (or the room left): a connection outside a room idles from here.</summary>
    public double LastRequestAt { get; set; } = openedAt;
    public double LogWindowStart { get; set; }
    public int LogLinesInWindow { get; set; }
    public int SuppressedLogLines { get; set; }
    public double LastStreamRefusal { get; set; } = double.NegativeInfinity;
    /// <summary>
    /// When this member stopped controlling an object (view id) or stopped being master: its updates sent before it
    /// heard are still on their way for a moment, and they are no offence.
    /// </summary>
    public Dictionary<int, double> LostControlAt { get; } = [];
    public double LostMasterAt { get; set; } = double.NegativeInfinity;
    /// <summary>When it first streamed an id of its own block the room had not seen, since it joined or last instantiated.</summary>
    public double EarlyStreamSince { get; set; } = double.NaN;
    /// <summary>The stream beat this member's last relayed packet counted for.</summary>
    public ushort LastBeatSequence { get; set; }
    public double LastBeatStartedAt { get; set; } = double.NaN;
    public bool Closed { get; set; }
    /// <summary>A seat request is with the region's directory; its answer decides where the client goes.</summary>
    public bool AwaitingSeat { get; set; }
    public ClientOp SeatRequest { get; set; }

    public override string ToString() => Room is null ? $"connection {Id}" : $"#{Actor} '{Nickname}' (connection {Id})";
}

/// <summary>A token bucket: a sustained rate with a burst on top. It starts full.</summary>
internal sealed class RateBucket
{
    private double _tokens = double.PositiveInfinity;
    private double _lastRefill;

    public bool Take(double now, double perSecond, double burst)
    {
        _tokens = Math.Min(burst, _tokens + (now - _lastRefill) * perSecond);
        _lastRefill = now;
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}

/// <summary>A networked object as the server keeps it; the data stays encoded for replay to late joiners.</summary>
internal sealed class ServerObject
{
    public required int ViewId { get; init; }
    public required string Template { get; init; }
    public required int Creator { get; init; }
    public required int Owner { get; set; }
    public required bool RoomObject { get; init; }
    public required OwnershipPolicy Policy { get; init; }
    public required byte Group { get; init; }
    public required Vector3 Position { get; init; }
    public required Quaternion Rotation { get; init; }
    public required byte[] EncodedData { get; init; }
}

/// <summary>A room: members in join order, the master, the objects in creation order and the scene.</summary>
internal sealed class Room(string name, string gameVersion, int maxPlayers)
{
    public string Name { get; } = name;
    public string GameVersion { get; } = gameVersion;
    public int MaxPlayers { get; } = maxPlayers;
    public List<Connection> Members { get; } = [];
    public Dictionary<int, ServerObject> Objects { get; } = [];
    /// <summary>The instantiation cache in creation order; late joiners receive it.</summary>
    public List<ServerObject> ObjectOrder { get; } = [];
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; private set; }
    /// <summary>Objects removed lately (view id, when): late updates and hand-overs of them are expected, not refused.</summary>
    private readonly Dictionary<int, double> _removedAt = [];
    public string Scene { get; set; } = "";
    public byte StreamPhase { get; init; }
    /// <summary>Stream updates relayed in the current beat, and when its first one came (seconds).</summary>
    public int BeatUpdates { get; set; }
    public double BeatStartedAt { get; set; } = double.NegativeInfinity;
    /// <summary>Beats in a row whose updates all came within the tight spread; holding relays pays only then.</summary>
    public int TightBeats { get; set; }

    public bool IsOpenFor(string version) => version == GameVersion && (MaxPlayers == 0 || Members.Count < MaxPlayers);

    public Connection? Member(int actor) => Members.Find(m => m.Actor == actor);

    public void Remove(ServerObject obj, double now)
    {
        Objects.Remove(obj.ViewId);
        ObjectOrder.Remove(obj);
        _removedAt[obj.ViewId] = now;
    }

    /// <summary>Hands the object to <paramref name="owner"/> (0: the room), noting when its controller lost it.</summary>
    public void SetOwner(ServerObject obj, int owner, double now)
    {
        if (Member(ControllerOf(obj)) is { } previous)
            previous.LostControlAt[obj.ViewId] = now;
        obj.Owner = owner;
    }

    public void SetMaster(int actor, double now)
    {
        if (MasterActor != actor && Member(MasterActor) is { } previous)
            previous.LostMasterAt = now;
        MasterActor = actor;
    }

    /// <summary>The member whose device streams the object: its owner, or the master client for a room object nobody owns.</summary>
    public int ControllerOf(ServerObject obj) => obj.Owner == 0 && obj.RoomObject ? MasterActor : obj.Owner;

    public bool RemovedSince(int viewId, double since) => _removedAt.TryGetValue(viewId, out double at) && at >= since;

    /// <summary>
    /// Was <paramref name="who"/> controlling the object (or was it there at all) at <paramref name="since"/> or later:
    /// an update it streamed before it heard of the hand-over, the master switch or the removal.
    /// </summary>
    public bool ControlledSince(Connection who, int viewId, double since)
    {
        if (!Objects.TryGetValue(viewId, out var obj))
            return RemovedSince(viewId, since);
        return (who.LostControlAt.TryGetValue(viewId, out double at) && at >= since)
            || (obj.RoomObject && who.LostMasterAt >= since);
    }

    /// <summary>Forgets what is older than <paramref name="since"/>, so the notes stay as small as the last few seconds.</summary>
    public void ForgetBefore(double since)
    {
        Forget(_removedAt, since);
        foreach (var m in Members)
            Forget(m.LostControlAt, since);
    }

    private static void Forget(Dictionary<int, double> notes, double since)
    {
        foreach (var (viewId, at) in notes)
            if (at < since)
                notes.Remove(viewId);
    }

    /// <summary>The ownership test as clients apply it.</summary>
    public bool Controls(Connection who, ServerObject obj) =>
        obj.Owner == who.Actor || (obj.Owner == 0 && obj.RoomObject && MasterActor == who.Actor);

    public bool MayRemove(Connection who, ServerObject obj) => Controls(who, obj) || (obj.RoomObject && MasterActor == who.Actor);
}
