using System.Collections.Concurrent;
using System.Linq.Expressions;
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

    // The score is read as an int, not boxed: the table reads every opponent at each refresh.
    private sealed record Members(Func<object, object?> Name, Func<object, int> Score);

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<Type, Members?> Cache = new();

    // Whether a type is named AI_Control, kept per type: Type.Name lives in a cache the GC may
    // drop, so asking it at each refresh makes the name string again now and then.
    private static readonly ConcurrentDictionary<Type, bool> IsOpponent = new();

    /// <summary>The opponent behaviour on the object, or null when it carries none.</summary>
    public static Component? Find(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsDestroyed && IsOpponent.GetOrAdd(c.GetType(), static t => t.Name == OpponentType)) return c;
        }
        return null;
    }

    /// <summary>False when the opponent's type lacks a readable string name or int score.</summary>
    public static bool TryRead(Component opponent, out Table_score entry)
    {
        entry = default;
        var members = Cache.GetOrAdd(opponent.GetType(), Resolve);
        if (members == null) return false;
        string name = members.Name(opponent) as string ?? "";
        int score = members.Score(opponent);
        entry = new Table_score(name, score);
        return true;
    }

    private static Members? Resolve(Type type)
    {
        var name = Getter(type, "player_name", typeof(string));
        var score = IntGetter(type, "player_score");
        return name != null && score != null ? new Members(name, score) : null;
    }

    private static Func<object, object?>? Getter(Type type, string member, Type valueType)
    {
        if (type.GetField(member, Flags) is { } field && field.FieldType == valueType) return field.GetValue;
        if (type.GetProperty(member, Flags) is { CanRead: true } property && property.PropertyType == valueType)
            return property.GetValue;
        return null;
    }

    /// <summary>An int field read without boxing; an int property as before, through reflection.</summary>
    private static Func<object, int>? IntGetter(Type type, string member)
    {
        if (type.GetField(member, Flags) is { } field && field.FieldType == typeof(int))
        {
            var target = Expression.Parameter(typeof(object), "target");
            return Expression.Lambda<Func<object, int>>(Expression.Field(Expression.Convert(target, type), field), target).Compile();
        }
        if (type.GetProperty(member, Flags) is { CanRead: true } property && property.PropertyType == typeof(int))
            return o => property.GetValue(o) is int s ? s : 0;
        return null;
    }
}
