/*
 * Checks that a match played without a server behaves like a networked one: the character owns its
 * network view, remote calls run locally, and a death clears its objects. OfflineMatch prepares a
 * host for each test, which then drives it with key presses, a remote call or a shot created on
 * top of the character. Results show after stepping the host, because input, collisions and the
 * periodic score update are handled in frames. BrokenScorer stands in as a shooter whose credit
 * call throws.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;

namespace HeroRings.Game.Tests.Match;

/// <summary>The match scene on the room service's offline mode, through the real network views.</summary>
public class OfflineRoomTests
{
    /// <summary>
    /// Returns a host whose own character already exists, or fails with the log's texts, so callers
    /// may use Player_Control.In without a null check. The network service is installed before the
    /// scene loads, so it is there when the scene's objects start. A null storedName leaves the
    /// "name" key unset.
    /// </summary>
    private static HeadlessHost OfflineMatch(string? storedName = null)
    {
        var host = (GameWorlds.Game(MatchWorld.Catalog) with
        {
            FrameTime = 1f / 50f,
            StoreKeys = store =>
            {
                // With "test" at 1 the character starts with 99999 boxes, which pay for the heroes
                // the tests summon.
                store.SetInt("test", 1);
                if (storedName != null) store.SetString("name", storedName);
            },
        }).Build();
        NetworkService.Install(host.World);
        host.LoadScene(GameAssets.MatchScene);
        host.StepUntil(() => host.Run(() => Player_Control.In) != null, 200);
        Assert.True(host.Run(() => Player_Control.In) != null, "no own character: " + string.Join(" | ", host.Log.Texts()));
        return host;
    }

    [Fact]
    public void The_scene_joins_the_offline_room_and_plays_through_network_views()
    {
        var host = OfflineMatch();
        var net = host.Run(() => MatchNet.Of(host.World));
        var me = host.Run(() => Player_Control.In)!;
        Assert.True(me.IsMine);
        Assert.NotEqual(0, net.ViewId(me.GameObject));

        host.Press(KeyCode.Alpha1);
        host.Step(2);
        var hero = me.hero!.Transform.GetChild(0).GetComponent<Hero_Control>()!;
        Assert.Same(me.GameObject, hero.player);
        Assert.True(net.IsMine(hero.GameObject));
        Assert.Equal("HeroMe", host.World.Physics2D.LayerToName(hero.GameObject.Layer));

        // A remote call to the own player's view runs here at once.
        host.Run(() => net.RpcToOwner(me.GameObject, "AddScore"));
        Assert.Equal(10, me.player_score);
        // The score property is refreshed once a second, so 1.1 seconds covers one refresh after
        // the call raised the score to 10.
        host.StepSeconds(1.1f);
        Assert.Equal(10, NetworkService.Of(host.World)!.Client.LocalPlayer!.GetInt("score"));

        // The late owner check finds the owner: nothing happens.
        host.StepSeconds(10f);
        Assert.True(EngineObject.Exists(hero) && hero.GameObject.ActiveSelf);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Offline_a_kill_whose_credit_fails_still_ends_the_victim()
    {
        var host = OfflineMatch();
        var me = host.Run(() => Player_Control.In)!;
        // The shooter is placed 30 units away, so it takes part in the kill as the shot's
        // player_ref and not by contact.
        var shooter = host.Run(() => NetworkService.Of(host.World)!.Instantiate(BrokenScorer.Template, new Vector3(30, 0, 0),
            Quaternion.Identity, 0, null, roomObject: true))!;
        me.player_hp = 1f;
        host.ExpectErrors("scoring broke");
        // player_ref is set before the next step, so the shot already knows its shooter when the
        // collision is handled.
        host.Run(() => host.World.Instantiate("Amm/Basic", me.Transform.Position, Quaternion.Identity)!
            .GetComponent<ScrAmm>()!.player_ref = shooter);
        host.Step(2);

        // The exception ends up in the log as an error naming the call, and the victim's removal
        // and the end panel still follow.
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("AddScore") && l.Text.Contains("scoring broke"));
        Assert.False(EngineObject.Exists(me));
        Assert.True(host.Run(() => UI_Hero.In)!.panel_end!.ActiveSelf);
        Assert.True(EngineObject.Exists(shooter));
    }

    [Theory]
    [InlineData("gust512", "gust512")]
    [InlineData(null, "")]
    public void Opened_without_the_lobby_the_player_keeps_the_stored_name(string? stored, string expected)
    {
        var host = OfflineMatch(stored);
        Assert.Equal(expected, NetworkService.Of(host.World)!.Client.LocalPlayer!.NickName);
    }

    [Fact]
    public void The_own_characters_death_removes_it_and_its_heroes_for_everyone()
    {
        var host = OfflineMatch();
        var me = host.Run(() => Player_Control.In)!;
        host.Press(KeyCode.Alpha1);
        host.Press(KeyCode.Alpha2);
        host.Step();
        Assert.Equal(2, me.hero!.Transform.ChildCount);
        me.player_hp = 1f;
        host.Run(() => host.World.Instantiate("Amm/Basic", me.Transform.Position, Quaternion.Identity));
        host.Step(2);
        Assert.False(EngineObject.Exists(me));
        // An empty object list shows that the character and both summoned heroes have left the
        // network client, not just the scene.
        Assert.Empty(NetworkService.Of(host.World)!.Client.Objects);
        Assert.True(host.Run(() => UI_Hero.In)!.panel_end!.ActiveSelf);
    }
}

/// <summary>A room object whose kill credit fails.</summary>
internal sealed class BrokenScorer : Behaviour
{
    public const string Template = "Test/BrokenScorer";

    /// <summary>
    /// The message has to match the text the test passes to ExpectErrors and looks for in the log.
    /// </summary>
    [NetworkRpc]
    public void AddScore() => throw new InvalidOperationException("scoring broke");
}
