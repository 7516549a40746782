namespace HeroRings.Network.Protocol;

/// <summary>First byte of every packet a client sends.</summary>
public enum ClientOp : byte
{
    Hello = 1,
    JoinRandom = 2,
    CreateRoom = 3,
    LeaveRoom = 4,
    SetNickname = 5,
    SetProperty = 6,
    SetMaster = 7,
    Kick = 8,
    Instantiate = 9,
    Destroy = 10,
    DestroyPlayerObjects = 11,
    DestroyAll = 12,
    TransferOwnership = 13,
    Rpc = 14,
    Stream = 15,
    LoadScene = 16,
    /// <summary>Joins a room whose seat the region's directory holds for this client (after a redirect).</summary>
    JoinClaimed = 17,
    /// <summary>Joins a room by its name.</summary>
    JoinRoom = 18,
}

/// <summary>First byte of every packet the server sends.</summary>
public enum ServerOp : byte
{
    Welcome = 1,
    Refused = 2,
    Joined = 3,
    JoinFailed = 4,
    Left = 5,
    PlayerEntered = 6,
    PlayerLeft = 7,
    MasterChanged = 8,
    Nickname = 9,
    Property = 10,
    Instantiated = 11,
    Destroyed = 12,
    OwnerChanged = 13,
    Rpc = 14,
    Stream = 15,
    Scene = 16,
    /// <summary>Sent just before the server closes the connection, with the cause.</summary>
    Closing = 17,
    /// <summary>The room is on another server of the region: connect there and join with the claim.</summary>
    Redirect = 18,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every device in the room; the sender runs it at once.</summary>
    All = 0,
    Others = 1,
    /// <summary>One player by actor number.</summary>
    Player = 2,
    /// <summary>The view's owner; for a room object without owner, the master client.</summary>
    Owner = 3,
    MasterClient = 4,
}

/// <summary>Whether others may take an object from its owner.</summary>
public enum OwnershipPolicy : byte
{
    Fixed = 0,
    Takeover = 1,
}

/// <summary>Why the server refused a request; sent back to the client with a text.</summary>
public enum RefusalCause : byte
{
    None = 0,
    Malformed = 1,
    UnknownRequest = 2,
    NotInRoom = 3,
    AlreadyInRoom = 4,
    NoOpenRoom = 5,
    RoomFull = 6,
    RoomExists = 7,
    NotOwner = 8,
    NotMaster = 9,
    OwnershipFixed = 10,
    UnknownView = 11,
    UnknownPlayer = 12,
    ViewIdInvalid = 13,
    TooLarge = 14,
    RateLimited = 15,
    VersionMismatch = 16,
    NotAllowed = 17,
    TooManyProperties = 18,
    /// <summary>The region's room directory did not answer.</summary>
    DirectoryUnavailable = 19,
    /// <summary>A seat claim that this server does not hold (expired, used, or for another server).</summary>
    ClaimInvalid = 20,
    /// <summary>A number that is not finite, a position beyond the map's bound or a rotation not of unit length.</summary>
    InvalidValue = 21,
    /// <summary>No room of that name.</summary>
    NoSuchRoom = 22,
}
