using System.Collections.Concurrent;
using System.Reflection;
using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Score;

/// <summary>
/// Reads a computer opponent's <c>player_name</c> and <c>player_score</c> from its <c>AI_Control</c>,
/// found by type name so the table needs nothing of the opponent but those two members.
/// </summary>
internal static class OpponentScores
{
    public const string OpponentType = "AI_Control";

    private sealed record Members(Func<object, object?> Name, Func<object, object?> Score);

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, Members?> Cache = new();

    /// <summary>The opponent behaviour on the object, or null when it carries none.</summary>
    public static Component? Find(GameObject go)
    {
        foreach (var c in go.Components)
            if (!c.IsDestroyed && c.GetType().Name == OpponentType) return c;
        return null;
    }

    /// <summary>False when the opponent's type lacks a readable string name or int score.</summary>
    public static bool TryRead(Component opponent, out Table_score entry)
    {
        entry = default;
        var members = Cache.GetOrAdd(opponent.GetType(), Resolve);
        if (members == null) return false;
        string name = members.Name(opponent) as string ?? "";
        int score = members.Score(opponent) is int s ? s : 0;
        entry = new Table_score(name, score);
        return true;
    }

    private static Members? Resolve(Type type)
    {
        var name = Getter(type, "player_name", typeof(string));
        var score = Getter(type, "player_score", typeof(int));
        return name != null && score != null ? new Members(name, score) : null;
    }

    private static Func<object, object?>? Getter(Type type, string member, Type valueType)
    {
        if (type.GetField(member, Flags) is { } field && field.FieldType == valueType) return field.GetValue;
        if (type.GetProperty(member, Flags) is { CanRead: true } property && property.PropertyType == valueType)
            return property.GetValue;
        return null;
    }
}
