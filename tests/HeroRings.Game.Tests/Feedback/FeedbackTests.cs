/*
 * Plays the match scene offline and checks what the player is shown or hears: floating numbers,
 * kill feed, camera shake, level banner, health glow, shot sounds and the summary on being taken
 * out. The constructor clears the map of crates and opponents, so each test adds just the targets
 * it needs. Tests place a shot right on a target with a chosen shooter, step a few frames for the
 * hit and its events to pass through, then read the feedback objects in the world.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Crates;
using HeroRings.Game.Match.Feedback;
using HeroRings.Game.Match.Monsters;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.RoomConnection;

namespace HeroRings.Game.Tests.Feedback;

/// <summary>The shipped match offline: the numbers, the kill feed, the banner and the figures come from the match's own events.</summary>
public class FeedbackTests
{
    /// <summary>
    /// Base coordinate for the targets' places. It is zero, so Far + 20 is simply 20 units along
    /// the x axis.
    /// </summary>
    private const float Far = 0f;

    private readonly HeadlessHost _host = ConnectionWorld.Offline();
    private readonly Player_Control _me;

    public FeedbackTests()
    {
        // The test framework builds a new instance for each test case, so each one gets its own
        // host and its own character.
        _me = _host.Run(() => OwnWatch.Find(_host.World, new List<GameObject>()))!;
        // No more opponents, and the map's crates and opponents gone, so only the test's own shots land.
        _host.Run(() =>
        {
            // The limit is set to zero before the opponents are destroyed, so that the cleared
            // places are not filled again.
            _host.World.FindObjectOfType<HeroRings.Game.Match.Setup.Control_Map>()!.MaxAI = 0;
            foreach (var go in _host.World.FindGameObjectsWithTag(CrateAssets.Crate)) _host.World.Destroy(go);
            // Characters without AI_Control are left alone, which keeps the player's own character
            // in the match.
            foreach (var go in _host.World.FindGameObjectsWithTag(Player_Control.CharacterTag))
                if (go.GetComponent<AI_Control>() != null) _host.World.Destroy(go);
        });
        // A frame is stepped so that the removals have taken effect before a test adds its own
        // objects.
        _host.Step();
    }

    private string[] Numbers() => _host.Run(() => _host.World.FindObjectOfType<FloatingNumbers>()!.Showing().ToArray());

    /// <summary>
    /// Empty lines are dropped, so an untouched feed gives an empty array. The array is filled
    /// inside Run, which makes it a snapshot that later frames do not change.
    /// </summary>
    private string[] FeedLines() => _host.Run(() => _host.World.FindObjectOfType<KillFeed>()!.lines.Select(l => l.Text).Where(t => t.Length > 0).ToArray());

    private ScrAmm Shot(Vector3 at, GameObject? shooter) => _host.Run(() =>
    {
        // The shot starts at the target's position and needs no flight or aim. player_ref decides
        // who is credited with what it hits.
        var shot = _host.World.Instantiate("Amm/Basic", at, Quaternion.Identity)!.GetComponent<ScrAmm>()!;
        shot.player_ref = shooter;
        return shot;
    });

    private AI_Control Opponent(Vector3 at, float hp) => _host.Run(() =>
    {
        // The name goes in as instantiation data and returns in the feed lines. Health is set
        // afterwards, replacing what creation gave.
        var ai = MatchNet.Of(_host.World).Instantiate(AI_Control.TemplateName, at, Quaternion.Identity, 0, ["gust555"])!.GetComponent<AI_Control>()!;
        ai.player_hp = hp;
        return ai;
    });

    [Fact]
    public void A_hit_on_the_own_character_rises_as_its_loss_and_shakes_the_camera()
    {
        // The shooter stands 20 units off with 500 health, so it survives and stays out of the
        // shot's way.
        var enemy = Opponent(new Vector3(Far + 20, Far, 0), 500f);
        _host.Step();
        float before = _me.player_hp;
        Shot(_me.Transform.Position, enemy.GameObject);
        _host.Step(2);

        Assert.Equal(before - 10f, _me.player_hp);
        Assert.Contains("-10", Numbers());
        var shake = _host.Run(() => _host.World.FindObjectOfType<CameraShake>()!);
        Assert.NotEqual(Vector3.Zero, shake.Offset);
        // One second is enough for the shake to die out, and the offset must come back to exactly
        // zero, leaving the camera with no lasting shift.
        _host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, shake.Offset);
    }

    [Fact]
    public void A_crate_broken_by_the_own_shots_shows_its_boxes_and_score()
    {
        var crate = _host.Run(() => _host.World.Instantiate(CrateAssets.Crate, new Vector3(Far - 6, Far, 0), Quaternion.Identity)!);
        _host.Step();
        // One shot per frame lets each hit be handled before the next shot is made.
        for (int i = 0; i < 11; i++)
        {
            Shot(crate.Transform.Position, _me.GameObject);
            _host.Step();
        }
        Assert.Contains("+30 boxes", Numbers());
        Assert.Contains("+2", Numbers());
    }

    [Fact]
    public void A_kill_by_the_own_shots_is_credited_counted_and_told_in_the_feed()
    {
        // Health of 5 is below the 10 that one shot takes, so a single hit kills.
        var victim = Opponent(new Vector3(Far + 6, Far, 0), 5f);
        _host.Step();
        Shot(victim.Transform.Position, _me.GameObject);
        _host.Step(3);

        Assert.False(EngineObject.Exists(victim));
        // Contains compares whole entries of the array here, so "+10 boxes" cannot satisfy the
        // check for "+10"; both numbers must be showing.
        Assert.Contains("+10", Numbers());
        Assert.Contains("+10 boxes", Numbers());
        Assert.Equal(["You took out gust555"], FeedLines());
        Assert.Equal(1, _host.Run(() => _host.World.FindObjectOfType<MatchStats>()!.Kills));
    }

    [Fact]
    public void The_own_character_taken_out_is_told_with_its_figures_and_what_the_exit_will_pay()
    {
        var enemy = Opponent(new Vector3(Far + 20, Far, 0), 500f);
        _host.Run(() =>
        {
            // The score is written into the on-screen label, and the summary is expected to take
            // it from there. The promised gold is a tenth of it: 420 gives 42.
            UI_Hero.In!.txt_score!.Text = "420";
            _me.player_hp = 5f;
        });
        _host.Step();
        Shot(_me.Transform.Position, enemy.GameObject);
        _host.Step(3);

        Assert.False(EngineObject.Exists(_me));
        Assert.Equal(["gust555 took out You"], FeedLines());
        var text = _host.Run(() => _host.World.Find("OutSummary")!.GetComponent<Label>()!.Text);
        Assert.Contains("SCORE 420", text);
        Assert.Contains("press EXIT to collect 42 gold", text);
    }

    [Fact]
    public void A_level_reached_by_a_monster_kill_shows_the_banner()
    {
        var monster = _host.Run(() => _host.World.FindObjectOfType<Scr_Mon>()!);
        _host.Run(() =>
        {
            // One hit kills the monster, and the character lacks a single point of experience for
            // the level, so this kill alone must carry it over.
            monster.hp = 1f;
            _me.player_exp = Scr_Mon.LevelExp - 1f;
        });
        var banner = _host.Run(() => _host.World.FindObjectOfType<LevelUpBanner>()!);
        Assert.False(banner.Showing);
        Shot(monster.Transform.Position, _me.GameObject);
        _host.Step(2);
        Assert.Equal(1, _me.numLVUP);
        Assert.True(banner.Showing);
        // The extra half second puts the check clearly after the banner's showing time.
        _host.StepSeconds(LevelUpBanner.Seconds + 0.5f);
        Assert.False(banner.Showing);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_own_shots_sound_at_most_once_per_gap_and_the_stored_setting_mutes_them(int audio, bool muted)
    {
        _host.World.Store.SetInt("audio", audio);
        var played = new List<(string Clip, bool Muted)>();
        // The hook collects the pending sounds each time a frame is drawn. Muted sounds are
        // recorded too, because muting is a flag on the source and does not stop the clip from
        // being queued.
        _host.World.DrawHook = w =>
        {
            foreach (var (source, clip) in w.Audio.Pending) played.Add((clip.Name, source.Mute));
        };
        // A shot every frame (50 a second) for 0.6 s, standing where nothing is hit.
        for (int i = 0; i < 30; i++)
        {
            Shot(new Vector3(30, -30, 0), _me.GameObject);
            _host.Step();
        }
        var shots = played.Where(p => p.Clip == MatchSounds.Shot.Name).ToList();
        // The upper bound is the first shot plus one for each full gap that fits into 0.6 s. The
        // lower bound of 5 catches a limiter that silences nearly everything.
        Assert.InRange(shots.Count, 5, 1 + (int)(0.6f / MatchSounds.ShotGap));
        Assert.All(shots, p => Assert.Equal(muted, p.Muted));
    }

    [Fact]
    public void A_character_that_leaves_unhurt_is_no_kill_but_one_removed_right_after_a_hit_is()
    {
        var net = _host.Run(() => MatchNet.Of(_host.World));
        // This opponent is removed through the network without ever being hit, so the feed must
        // stay empty.
        var leaver = Opponent(new Vector3(20, 20, 0), 500f);
        _host.Step();
        _host.Run(() => net.Destroy(leaver.GameObject));
        _host.Step(2);
        Assert.Empty(FeedLines());

        // Its owner decided the death elsewhere: this device saw the hit, then the removal.
        var victim = Opponent(new Vector3(-20, 20, 0), 500f);
        _host.Step();
        // One hit leaves most of the 500 health, so local health does not show a death. Only the
        // hit followed closely by the removal makes it a kill.
        Shot(victim.Transform.Position, _me.GameObject);
        _host.Step();
        _host.Run(() => net.Destroy(victim.GameObject));
        _host.Step(2);
        Assert.Equal(["You took out gust555"], FeedLines());
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.29f, true)]
    public void The_edges_glow_only_while_the_own_health_is_low(float share, bool glowing)
    {
        // Health is set as a share of the maximum; the two cases show that the glow starts
        // somewhere from 29 percent up to below 50.
        _host.Run(() => _me.player_hp = _me.player_hpmax * share);
        _host.Step();
        Assert.Equal(glowing, _host.Run(() => _host.World.FindObjectOfType<LowHealthVignette>()!.Showing));
    }
}
