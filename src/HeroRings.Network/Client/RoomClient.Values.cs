using HeroRings.Network.Protocol;

namespace HeroRings.Network.Client;

public sealed partial class RoomClient
{
    private const int BadValueLinesPerSecond = 5;
    private double _badValueWindow = double.NegativeInfinity;
    private int _badValueLines;
    private int _badValuesUnlogged;

    /// <summary>
    /// Received objects, values, calls and properties this client dropped because they hold a value
    /// no game object can have (not finite, a rotation with no direction). The last good values stay.
    /// </summary>
    public long BadValuesIgnored { get; private set; }

    /// <summary>Counts a dropped value and logs it, at most a few lines a second so a flood cannot fill the log.</summary>
    private void IgnoreBadValue(string what)
    {
        BadValuesIgnored++;
        double now = _options.Clock();
        if (now - _badValueWindow >= 1.0)
        {
            if (_badValuesUnlogged > 0)
                Log($"{_badValuesUnlogged} more received values were ignored");
            _badValueWindow = now;
            _badValueLines = 0;
            _badValuesUnlogged = 0;
        }
        if (++_badValueLines <= BadValueLinesPerSecond)
            Log($"Ignored {what}");
        else
            _badValuesUnlogged++;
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
