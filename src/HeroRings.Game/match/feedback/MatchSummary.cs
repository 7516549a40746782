using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms;
using HeroRings.Game.Rooms.Connection;

namespace HeroRings.Game.Match.Feedback;

/// <summary>What the summary shows: the figures of one match and what its exit paid.</summary>
public sealed record MatchSummaryFigures(int Points, int Kills, int BoxesEarned, int GoldReward, int GoldNow, int Best, bool NewBest);

/// <summary>
/// The match's exit with a summary. The exit button comes here: the room connection's exit runs
/// at once and unchanged (the full-screen ad, the gold reward, the best score, the leaving), and
/// the summary then shows what it paid, over the ad, so the player reads the summary, closes it,
/// sees the ad and then the lobby. The reward is paid by the room connection alone, once.
/// </summary>
public sealed class MatchSummary : Behaviour
{
    public const string ContinueButton = "BtnSummaryContinue";

    public ConnectAndJoinRandom? room;
    public MatchStats? stats;

    /// <summary>The summary's own canvas; kept across the scene change until the player closes it.</summary>
    public GameObject? panel;

    public Label? txtScore, txtKills, txtBoxes, txtGold, txtBest;

    /// <summary>What the summary showed; null before the exit.</summary>
    public MatchSummaryFigures? Shown { get; private set; }

    /// <summary>Bound to the match's exit button.</summary>
    public void Exit()
    {
        if (room == null)
        {
            Log.Error("MatchSummary: no room connection; the exit button does nothing");
            return;
        }
        if (Shown != null)
        {
            // A second press: the room connection refuses it as before.
            room.Btn_Exit();
            return;
        }
        int goldBefore = Store.GetInt(PlayerStoreKeys.Gold), bestBefore = Store.GetInt(PlayerStoreKeys.Score);
        int points = room.Points();
        room.Btn_Exit();
        int goldNow = Store.GetInt(PlayerStoreKeys.Gold), best = Store.GetInt(PlayerStoreKeys.Score);
        Shown = new MatchSummaryFigures(points, stats?.Kills ?? 0, stats?.BoxesEarned ?? 0, goldNow - goldBefore, goldNow, best, best > bestBefore);
        Show(Shown);
    }

    private void Show(MatchSummaryFigures f)
    {
        Set(txtScore, Line("SCORE", f.Points));
        Set(txtKills, Line("KILLS", f.Kills));
        Set(txtBoxes, Line("BOXES EARNED", f.BoxesEarned));
        Set(txtGold, string.Create(CultureInfo.InvariantCulture, $"GOLD  +{f.GoldReward}  (now {f.GoldNow})"));
        Set(txtBest, f.NewBest
            ? string.Create(CultureInfo.InvariantCulture, $"BEST  {f.Best}  NEW BEST!")
            : string.Create(CultureInfo.InvariantCulture, $"BEST  {f.Best}  (this match {f.Points / 10})"));
        if (!Exists(panel)) return;
        World.DontDestroyOnLoad(panel);
        panel.SetActive(true);
    }

    private static string Line(string caption, int value) => string.Create(CultureInfo.InvariantCulture, $"{caption}  {value}");

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
