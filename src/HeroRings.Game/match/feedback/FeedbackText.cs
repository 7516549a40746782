using System.Globalization;
using HeroRings.Engine;
using HeroRings.Game.Heroes.Opponents;

namespace HeroRings.Game.Match.Feedback;

/// <summary>The texts the feedback shows, each number's text made once and kept.</summary>
internal sealed class FeedbackText
{
    private readonly Dictionary<int, string> _loss = new();
    private readonly Dictionary<int, string> _gain = new();
    private readonly Dictionary<int, string> _boxes = new();

    /// <summary>"-20": health lost, at least 1.</summary>
    public string Loss(float amount) => Cached(_loss, Math.Max(1, (int)MathF.Round(amount)), "-{0}");

    /// <summary>"+10": score gained.</summary>
    public string Gain(int amount) => Cached(_gain, amount, "+{0}");

    /// <summary>"+30 boxes".</summary>
    public string Boxes(int amount) => Cached(_boxes, amount, "+{0} boxes");

    private static string Cached(Dictionary<int, string> cache, int n, string format)
    {
        if (cache.TryGetValue(n, out var text)) return text;
        // Hits come in a few sizes; keep the cache from growing without end all the same.
        if (cache.Count >= 512) cache.Clear();
        text = string.Format(CultureInfo.InvariantCulture, format, n);
        cache[n] = text;
        return text;
    }

    /// <summary>A character's name as the feed shows it: "You" for the own one.</summary>
    public static string NameOf(GameObject? character)
    {
        if (!EngineObject.Exists(character)) return "someone";
        if (character.GetComponent<Player_Control>() is { } p)
            return p.IsMine ? "You" : p.player_name.Length > 0 ? p.player_name : "a player";
        if (character.GetComponent<AI_Control>() is { } a) return a.player_name.Length > 0 ? a.player_name : "an opponent";
        return character.Name;
    }

    public static bool IsOwn(GameObject? unit) =>
        EngineObject.Exists(unit) && unit.GetComponent<Player_Control>() is { IsMine: true };

    public static bool IsCharacter(GameObject unit) =>
        unit.GetComponent<Player_Control>() != null || unit.GetComponent<AI_Control>() != null;
}
