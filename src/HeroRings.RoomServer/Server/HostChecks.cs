namespace HeroRings.RoomServer.Server;

/// <summary>Settings of the machine that the room server cannot change itself, checked once at start.</summary>
public static class HostChecks
{
    /// <summary>What LiteNetLib asks for its socket's receive buffer.</summary>
    public const int WantedReceiveBuffer = 1 << 20;

    public const string RmemMaxPath = "/proc/sys/net/core/rmem_max";

    /// <summary>
    /// A warning when Linux caps the socket's receive buffer below what the server asks for: then a step of a few
    /// milliseconds under load (or a burst of connects) overflows it and datagrams are lost. Null when it is fine or
    /// cannot be read (not Linux).
    /// </summary>
    public static string? ReceiveBufferWarning(string? rmemMax)
    {
        if (rmemMax is null || !int.TryParse(rmemMax.Trim(), out int max) || max >= WantedReceiveBuffer)
            return null;
        return $"Receive buffer capped at {max / 1024} KB by net.core.rmem_max: bursts over a few milliseconds lose datagrams; " +
            $"raise it to at least {WantedReceiveBuffer} (sysctl -w net.core.rmem_max={WantedReceiveBuffer})";
    }

    public static string? ReadRmemMax()
    {
        try
        {
            return File.Exists(RmemMaxPath) ? File.ReadAllText(RmemMaxPath) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
