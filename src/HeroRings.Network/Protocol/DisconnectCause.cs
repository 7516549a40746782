namespace HeroRings.Network.Protocol;

/// <summary>Why a connection ended or never started. The lobby and match log these by name.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>This client asked to disconnect.</summary>
    DisconnectByClientLogic = 1,
    /// <summary>The server closed the connection (shutdown or a rule broken).</summary>
    DisconnectByServerLogic = 2,
    /// <summary>The master client removed this player from the room.</summary>
    Kicked = 3,
    /// <summary>The server did not answer in time.</summary>
    ServerTimeout = 4,
    /// <summary>The connection was given up while the application stayed in the background too long.</summary>
    ClientTimeout = 5,
    /// <summary>No server answered at the region's address.</summary>
    ExceptionOnConnect = 6,
    /// <summary>The server runs another game or protocol version.</summary>
    InvalidVersion = 7,
    /// <summary>The handshake did not complete in time.</summary>
    HandshakeTimeout = 8,
    /// <summary>Too many malformed or flooding packets.</summary>
    ProtocolViolation = 9,
    /// <summary>The server has no room for another connection.</summary>
    ServerFull = 10,
}
