using HeroRings.Network.Protocol;

namespace HeroRings.RoomServer.Server;

/// <summary>
/// The level of a room server log line, for the operator's log: a fault of the server is an error, a
/// refused request or a connection closed for misbehaving is a warning, the rest is information.
/// </summary>
public static class ServerLogLevels
{
    // Closed for what the client did, not by the server's or a master's ordinary decision.
    private static readonly string[] Misbehaviour =
        [$": {DisconnectCause.ProtocolViolation}: ", $": {DisconnectCause.HandshakeTimeout}: ", $": {DisconnectCause.InvalidVersion}: "];

    // The region's directory away, a seat it may have kept, another server gone: the operator should notice.
    private static readonly string[] DirectoryTrouble =
        ["Room directory: not answering", " timed out and may not be recorded", " stopped answering; its rooms are gone",
            "republishing this server's rooms failed", "; names another server's rooms have now"];

    public enum Level
    {
        Info,
        Warning,
        Error,
    }

    public static Level Of(string line)
    {
        if (line.StartsWith("Server error", StringComparison.Ordinal) || line.StartsWith("LiteNetLib Error:", StringComparison.Ordinal))
            return Level.Error;
        if (line.StartsWith("Refused ", StringComparison.Ordinal)
            || line.Contains(" more refusals for ", StringComparison.Ordinal)
            || line.StartsWith("LiteNetLib Warning:", StringComparison.Ordinal)
            || line.Contains(" log lines over the limit of ", StringComparison.Ordinal)
            || line.StartsWith("Receive buffer capped at ", StringComparison.Ordinal)
            || (line.StartsWith("Room directory: ", StringComparison.Ordinal) && DirectoryTrouble.Any(t => line.Contains(t, StringComparison.Ordinal)))
            || (line.StartsWith("Closing ", StringComparison.Ordinal) && Misbehaviour.Any(cause => line.Contains(cause, StringComparison.Ordinal))))
            return Level.Warning;
        return Level.Info;
    }

    /// <summary>"HH:mm:ss.fff level text", the level spelled as the game's log spells it ("info ", "warn ", "error").</summary>
    public static string Format(DateTime utc, string line) =>
        $"{utc:HH:mm:ss.fff} {Of(line) switch { Level.Error => "error", Level.Warning => "warn ", _ => "info " }} {line}";
}
