namespace HeroRings.Network.Protocol;

/// <summary>A packet that does not follow the wire format: truncated, oversize or with an unknown tag.</summary>
public sealed class ProtocolException(string message) : Exception(message);
