/*
 * Checks the setup pieces as they are wired in the real match scene, rather than in a bare test
 * scene. Each test starts from an offline connection world whose match has already begun, then
 * inspects scene objects or steps time to watch opponents join and the camera move.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Audio;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Setup;
using HeroRings.Game.Tests.RoomConnection;

namespace HeroRings.Game.Tests.Setup;

/// <summary>The shipped match scene's setup pieces: crates, mini-map, coin sound, camera follower, opponents.</summary>
public class MatchSceneTests
{
    [Fact]
    public void The_match_begins_with_its_crates_the_mini_map_and_the_coin_sound()
    {
        var host = ConnectionWorld.Offline();
        Assert.Equal(Control_Map.CrateCount, host.Run(() => host.World.FindGameObjectsWithTag("Box").Length));
        Assert.True(ConnectionWorld.Client(host).IsMessageQueueRunning);

        var mini = host.Find("MiniMap")!.GetComponent<MiniMap>()!;
        Assert.NotNull(mini.rt);
        Assert.Equal((256, 256, 16), (mini.rt!.Width, mini.rt.Height, mini.rt.DepthBits));
        // Camera and raw image must share one texture, or the mini-map would not show what its
        // camera renders.
        Assert.Same(mini.rt, mini.cam!.TargetTexture);
        Assert.Same(mini.rt, mini.rawimage!.Texture);
        // The mini-map's camera must not count as main, since the world's MainCamera has to stay
        // the scene's own camera.
        Assert.False(mini.cam.IsMain);
        Assert.Same(host.Find("Main Camera")!.GetComponent<Camera>(), host.World.MainCamera);

        var coin = host.Run(() => host.World.FindWithTag("soundCoin"));
        Assert.NotNull(coin?.GetComponent<AudioSource>()?.Clip);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Offline_opponents_join_one_every_two_seconds_up_to_the_limit_and_the_match_stays_clean()
    {
        var host = ConnectionWorld.Offline();
        var map = MapWorld.Map(host);
        Assert.Equal(map.maxAI_Offline, map.MaxAI);
        int Characters() => host.Run(() => host.World.FindGameObjectsWithTag("Player").Length);
        // Counts everyone tagged as a player, the own character included, as the limit does.
        int start = Characters();
        host.StepSeconds(4.1f);
        // Where the window falls between two passes is not fixed, so 4.1 seconds can hold either
        // two or three of them.
        Assert.InRange(Characters() - start, 2, 3);
        // One pass per possible character, enough to reach the limit from any starting count.
        host.StepSeconds(2f * map.MaxAI);
        Assert.Equal(map.MaxAI, Characters());
        host.StepSeconds(4f);
        Assert.True(Characters() <= map.MaxAI);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_camera_closes_a_share_of_the_gap_each_frame_keeps_its_height_and_stays_when_the_target_goes()
    {
        var host = ConnectionWorld.Offline();
        var me = host.Run(() => Player_Control.In)!;
        var follower = host.Run(() => FollowTarget.In)!;
        Assert.Same(me.GameObject, follower.target);
        follower.smoothTime = 0.15f;
        follower.Transform.Position = new Vector3(0, 0, -10);
        me.Transform.Position = new Vector3(10, -20, 0);
        // A single frame covers 0.15 of the gap: 10 becomes 1.5 and -20 becomes -3, while the
        // height stays at -10.
        host.Run(() => host.World.Step(1f / 60f));
        Assert.Equal(new Vector3(1.5f, -3f, -10f), follower.Transform.Position);

        host.Run(() => host.World.Destroy(me.GameObject));
        host.Step();
        // The resting position is read one step after the target is destroyed, then compared after
        // five more.
        var at = follower.Transform.Position;
        host.Step(5);
        Assert.Equal(at, follower.Transform.Position);
    }
}
