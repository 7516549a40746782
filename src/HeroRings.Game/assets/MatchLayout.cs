using HeroRings.Engine.UI;

namespace HeroRings.Game.Assets;

/// <summary>
/// The match screen's panels that must never overlap one another, at any window size: the
/// counters, the buttons on the right, the mini-map, the score table, the hint line, the hero
/// buttons, the skill choice and the banner ad. Window tests check the drawn rectangles by these names.
/// </summary>
public static class MatchLayout
{
    public const string HeroButton = "BtnHero";

    public static readonly IReadOnlyList<string> Panels =
    [
        "TopBar", "BtnScan", "BtnClearHeroes", "BtnExit", "MiniMap", "ScoreTable", "HintPanel", "SkillPanel",
        "AdBannerStrip", HeroButton,
    ];

    /// <summary>
    /// The pairs among these named rectangles that overlap (edges that only touch do not), and those
    /// not wholly on a screen of this size, as readable lines; empty when the layout holds.
    /// </summary>
    public static List<string> Faults(IReadOnlyList<(string Name, Rect Rect)> panels, float screenWidth, float screenHeight)
    {
        const float slack = 0.01f; // rounding of scaled layouts
        var faults = new List<string>();
        for (int i = 0; i < panels.Count; i++)
        {
            var (name, r) = panels[i];
            if (r.X < -slack || r.Y < -slack || r.Right > screenWidth + slack || r.Bottom > screenHeight + slack)
                faults.Add($"{name} {r} is not wholly on the {screenWidth}x{screenHeight} screen");
            for (int j = i + 1; j < panels.Count; j++)
            {
                var (other, o) = panels[j];
                var inner = new Rect(r.X + slack, r.Y + slack, r.Width - 2 * slack, r.Height - 2 * slack);
                if (inner.Overlaps(o)) faults.Add($"{name} {r} overlaps {other} {o}");
            }
        }
        return faults;
    }
}
