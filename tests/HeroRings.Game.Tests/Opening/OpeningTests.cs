/*
 * Plays through the lobby and the match as a new player would, pressing real buttons and reading
 * the store, the captions and the hint label. The stored "reward" value links the tests: at 1 the
 * next match starts with 500 boxes and sets it back to 0, and a rewarded ad watched to its end
 * sets it to 1 again. Play and BackToLobby move between the two screens and must alternate, since
 * each presses buttons found only on the screen it leaves. The crate test works in a bare match
 * world instead.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Engine.Storage;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Hints;
using HeroRings.Game.Match;
using HeroRings.Game.Rooms.Lobby;
using HeroRings.Game.Rooms.Reward;
using HeroRings.Game.Tests.Lobby;

namespace HeroRings.Game.Tests.Opening;

/// <summary>
/// A new player's way into the first matches: the first match's bonus, the lobby's rewarded ad
/// and the one-line hints that stop once the player has done what they say.
/// </summary>
public class OpeningTests
{
    /// <summary>
    /// Short times keep the tests quick, and the waits below depend on them: 0.5 s covers the 0.1 s
    /// load, and an ad counts as watched after 2 s.
    /// </summary>
    private static readonly AdsSettings QuickAds = new() { LoadDelaySeconds = 0.1f, RewardedSeconds = 2f };

    private static Player_Control Play(LobbyWorld f)
    {
        // The static reference may still hold the last match's character, so it is remembered here
        // and the wait below accepts only a different one that is not destroyed.
        var before = f.Host.Run(() => Player_Control.In);
        f.Click("Btn_Play");
        Assert.True(f.Host.StepUntil(() => f.Host.Run(() => Player_Control.In) is { } p && p != before && !p.IsDestroyed, 300), "no own character in the match");
        f.Host.Step();
        return f.Host.Run(() => Player_Control.In)!;
    }

    private static (bool Shown, string Text) Hint(LobbyWorld f)
    {
        var label = f.Host.FindUi<Label>("HintText")!;
        // ActiveInHierarchy also reports the label as hidden when only a parent is switched off.
        // The label has to exist even then, or the lookup above fails.
        return (label.GameObject.ActiveInHierarchy, label.Text);
    }

    /// <summary>Leaves the match by its exit button, as a player does, and closes the summary and the ad shown on the way.</summary>
    private static void BackToLobby(LobbyWorld f)
    {
        f.Click("BtnExit");
        f.Click(HeroRings.Game.Match.Feedback.MatchSummary.ContinueButton);
        Assert.True(f.Host.StepUntil(() => f.InLobby, 400), "not back in the lobby");
        f.Host.Step();
        // The closing ad does not have to appear, so its button is pressed only when it is there.
        if (f.Host.FindUi<Button>("BtnCloseAd") != null) f.Click("BtnCloseAd");
        f.Host.Step();
    }

    [Fact]
    public void A_new_profiles_first_match_has_the_bonus_and_a_returning_players_next_match_does_not()
    {
        var f = new LobbyWorld().OpenOffline();
        // A fresh profile starts with the bonus waiting; starting the match spends it, which is
        // why the value is 0 a few lines on.
        Assert.Equal(1, f.Store.GetInt("reward"));

        var me = Play(f);
        Assert.Equal(500, me.player_box);
        Assert.Equal(0, f.Store.GetInt("reward"));
        // Heroes 0 to 9 are offered, keyed 1 to 0 as a keyboard shows them.
        var buttons = f.Host.Run(() => UI_Hero.In!.panel_hero!.Transform.Children.Select(c => c.GameObject.GetComponent<BtnHero>()!).ToList());
        Assert.Equal(10, buttons.Count);
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"], buttons.Select(b => b.txt_hero!.Text));

        BackToLobby(f);
        // Leaving a match must not hand the bonus out again, so the next one starts with no boxes.
        Assert.Equal(0, f.Store.GetInt("reward"));
        Assert.Equal(0, Play(f).player_box);
    }

    [Fact]
    public void The_summon_hint_shows_until_the_first_summon_then_the_crate_hint_until_the_first_crate()
    {
        var f = new LobbyWorld().OpenOffline();
        var me = Play(f);
        Assert.Equal((true, MatchHints.SummonHint), Hint(f));

        // The first match's 500 boxes pay for this summon, which is what completes the first hint.
        f.Host.Press(KeyCode.Alpha1);
        f.Host.Step(2);
        Assert.Equal(1, f.Store.GetInt("hint_summon"));
        Assert.Equal((true, MatchHints.CrateHint), Hint(f));

        // Set directly to test the hint alone; that shots really raise this count is checked by
        // the crate test below.
        f.Host.Run(() => me.CratesBroken = 1);
        f.Host.Step(2);
        Assert.Equal(1, f.Store.GetInt("hint_crate"));
        Assert.False(Hint(f).Shown);

        // Done once, never again: not in the next match either.
        BackToLobby(f);
        Play(f);
        // Several frames give a hint that wrongly returns the time to show itself.
        f.Host.Step(5);
        Assert.False(Hint(f).Shown);
    }

    [Fact]
    public void Without_boxes_for_a_hero_the_crate_hint_comes_first()
    {
        var f = new LobbyWorld().OpenOffline();
        // Clearing the bonus before the match starts leaves the character with no boxes, so a
        // summon hint would ask for something it cannot do.
        f.Store.SetInt("reward", 0);
        var me = Play(f);
        Assert.Equal(0, me.player_box);
        Assert.Equal((true, MatchHints.CrateHint), Hint(f));
        // Boxes from somewhere (a kill): now summoning is what to learn.
        f.Host.Run(() => me.player_box = 10);
        f.Host.Step();
        Assert.Equal((true, MatchHints.SummonHint), Hint(f));
    }

    [Fact]
    public void A_crate_broken_by_the_own_characters_shots_is_counted()
    {
        var m = new Match.MatchWorld();
        var me = m.SpawnOwn(new System.Numerics.Vector3(-20f, 0f, 0f));
        m.Create("Box", new System.Numerics.Vector3(5f, 5f, 0f));
        m.Step();
        // The number of shots a crate takes is left open, up to twelve. The loop stops at the
        // first count, and the exact 1 below also rules out counting one crate twice.
        for (int i = 0; i < 12 && me.CratesBroken == 0; i++)
        {
            m.Shot(new System.Numerics.Vector3(5f, 5f, 0f), me.GameObject);
            m.Step(2);
        }
        Assert.Equal(1, me.CratesBroken);
    }

    [Fact]
    public void The_rewarded_ad_watched_to_the_end_gives_the_next_match_the_bonus()
    {
        var f = new LobbyWorld(ads: QuickAds).OpenOffline();
        // The first match's bonus is waiting: nothing more to offer yet.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(RewardOffer.ReadyText, f.Text("BtnRewardAdCaption"));
        // While a bonus is waiting the button stays disabled, so a player cannot watch an ad for a
        // bonus already held.
        Assert.False(f.Host.FindUi<Button>(RewardOffer.ButtonName)!.Interactable);

        Play(f);
        BackToLobby(f);
        Assert.Equal(0, f.Store.GetInt("reward"));
        // The offer opens once the bonus is spent, but it has to load first; the half second below
        // outlasts the 0.1 s load.
        Assert.Equal(RewardOffer.LoadingText, f.Text("BtnRewardAdCaption"));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(RewardOffer.WatchText, f.Text("BtnRewardAdCaption"));

        f.Click(RewardOffer.ButtonName);
        Assert.NotNull(f.Host.FindUi<Button>("BtnCloseRewarded"));
        // The ad covers the lobby: play cannot be pressed through it.
        f.Host.ExpectErrors("is covered by \"AdRewardedPanel\"");
        Assert.False(f.Host.ClickButton("Btn_Play"));
        // One second into a two-second ad nothing is earned; the next wait brings it to 2.2 s,
        // just past the end.
        f.Host.StepSeconds(1f);
        Assert.Equal(0, f.Store.GetInt("reward"));
        f.Host.StepSeconds(1.2f);
        // The reward is stored when the countdown ends, before the ad is closed.
        Assert.Equal(1, f.Store.GetInt("reward"));
        Assert.Equal("Reward earned!", f.Text("AdRewardedCountdown"));
        f.Click("BtnCloseRewarded");
        f.Host.Step();
        Assert.Equal(RewardOffer.ReadyText, f.Text("BtnRewardAdCaption"));

        Assert.Equal(500, Play(f).player_box);
    }

    [Fact]
    public void A_rewarded_ad_skipped_before_its_end_gives_nothing_and_a_failed_load_offers_nothing()
    {
        var f = new LobbyWorld(ads: QuickAds).OpenOffline();
        f.Store.SetInt("reward", 0);
        f.Host.StepSeconds(0.5f);
        f.Click(RewardOffer.ButtonName);
        f.Host.StepSeconds(1f);
        f.Click("BtnCloseRewarded");
        // Three seconds is longer than the whole ad, so a countdown still running after the close
        // would have paid out by now.
        f.Host.StepSeconds(3f);
        Assert.Equal(0, f.Store.GetInt("reward"));
        // The used-up ad loads again, and can be watched another time.
        Assert.Equal(RewardOffer.WatchText, f.Text("BtnRewardAdCaption"));

        // A second world whose ads fail to load. Its bonus is cleared so that the disabled button
        // can only come from the missing ad, not from a bonus still waiting.
        var empty = new LobbyWorld(ads: QuickAds with { FailToLoad = true }).OpenOffline();
        empty.Store.SetInt("reward", 0);
        empty.Host.StepSeconds(0.5f);
        Assert.Equal(RewardOffer.NoAdText, empty.Text("BtnRewardAdCaption"));
        Assert.False(empty.Host.FindUi<Button>(RewardOffer.ButtonName)!.Interactable);
        Assert.Equal(0, empty.Store.GetInt("reward"));
    }
}
