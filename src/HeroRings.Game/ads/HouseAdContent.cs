using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Ads;

/// <summary>
/// One of our own house ads: what a full-screen ad says, the short line a banner has room for
/// (text is not wrapped, so it must fit a 320-pixel strip), and its colours.
/// </summary>
public sealed record HouseAdContent(string Title, string Text, string BannerLine, Color Background, Color Accent)
{
    /// <summary>Served in turn, so a player sees them all and tests know which comes next.</summary>
    public static readonly IReadOnlyList<HouseAdContent> All =
    [
        new("Ring of Heroes", "Spend boxes, summon heroes, and let them circle you.", "Summon a ring of heroes!", new Color(29, 78, 216), new Color(253, 219, 0)),
        new("Upgrade!", "Attack, speed and health: every level sticks for good.", "Upgrades that last.", new Color(21, 128, 61), new Color(255, 255, 255)),
        new("Roll the Dice", "Three dice, one board, no waiting for a match.", "Roll three dice!", new Color(126, 34, 206), new Color(251, 191, 36)),
        new("Climb the Board", "Report your best score and see who is on top.", "Who is on top?", new Color(185, 28, 28), new Color(255, 237, 213)),
    ];
}
