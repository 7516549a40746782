using HeroRings.Network.Protocol;

namespace HeroRings.Network.Client;

public sealed partial class RoomClient
{
    private LogLimiter? _remoteFaults;

    /// <summary>
    /// Received objects, values, calls and properties this client dropped because they hold a value
    /// no game object can have (not finite, a rotation with no direction). The last good values stay.
    /// </summary>
    public long BadValuesIgnored { get; private set; }

    /// <summary>Counts a dropped value and logs it, at most a few lines a second so a flood cannot fill the log.</summary>
    private void IgnoreBadValue(string what)
    {
        BadValuesIgnored++;
        LogRemoteFault($"Ignored {what}");
    }

    /// <summary>A line about something another device sent, a few a second at most.</summary>
    private void LogRemoteFault(string line)
    {
        _remoteFaults ??= new LogLimiter(_options.Clock);
        if (!_remoteFaults.Allow(out int held)) return;
        if (held > 0) Log($"{held} more lines about received values were not logged");
        Log(line);
    }

    /// <summary>What is wrong with an object's placement or data, or null.</summary>
    private static string? ObjectProblem(in ObjectInfo info) =>
        ValueCheck.Position(info.Position) ?? ValueCheck.Rotation(info.Rotation) ?? ValueCheck.Values(info.Data);

    /// <summary>A player's properties as they arrived, less those with a bad value.</summary>
    private IReadOnlyDictionary<string, object?> GoodProperties(in PlayerInfo info)
    {
        Dictionary<string, object?>? good = null;
        foreach (var (key, value) in info.Properties)
        {
            if (ValueCheck.Value(value) is not { } problem)
                continue;
            IgnoreBadValue($"property '{key}' of player {info.Actor}: {problem}");
            good ??= new Dictionary<string, object?>(info.Properties);
            good.Remove(key);
        }
        return good ?? info.Properties;
    }
}
