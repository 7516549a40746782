/*
 * Checks what a RangeSensor finds, in what order, and when its findings change. Objects are placed
 * along the x axis so that distances can be read off their positions, and the sensor is pulsed by
 * hand, because its detections are a snapshot that only a pulse renews.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes.Opponents;

namespace HeroRings.Game.Tests.Opponents;

public class RangeSensorTests
{
    /// <summary>
    /// The name is the tag followed by x, so a Player at 4 is "Player4" and a Box at -3 is "Box-3";
    /// the asserts identify objects by these names.
    /// </summary>
    private static GameObject Thing(World world, string tag, float x, int layer = 0, Transform? parent = null)
    {
        var go = world.CreateObject(tag + x, parent);
        go.Tag = tag;
        go.Layer = layer;
        go.Transform.Position = new Vector3(x, 0, 0);
        go.AddComponent<CircleCollider2D>().Radius = 0.5f;
        return go;
    }

    /// <summary>A sensor of range 10 at the origin on an object that is itself detectable, with a child of its own nearby.</summary>
    private static (OpponentWorld W, RangeSensor Sensor) Sensor(int layers = Physics2DWorld.AllLayers)
    {
        var w = new OpponentWorld();
        var sensor = w.Run(() =>
        {
            // The sensor's own object at distance 0 and its child at distance 1 would beat every
            // other candidate if they were not excluded.
            var self = Thing(w.World, "Player", 0f);
            Thing(w.World, "Hero", 1f, parent: self.Transform);
            return self.AddComponent(new RangeSensor { Range = 10f, DetectsLayers = layers });
        });
        return (w, sensor);
    }

    [Fact]
    public void It_reports_the_nearest_object_by_tag_and_of_any_tag_but_never_its_own()
    {
        var (w, sensor) = Sensor();
        w.Run(() =>
        {
            Thing(w.World, "Player", 7f);
            Thing(w.World, "Box", -3f);
            Thing(w.World, "Player", 4f);
            // Its collider reaches from 11.5 to 12.5, wholly beyond the range of 10.
            Thing(w.World, "Player", 12f);
        });
        w.Step();
        w.Run(sensor.Pulse);
        // The order is by distance, 3, 4 and 7, not by creation, in which the Player at 7 came
        // first.
        Assert.Equal(["Box-3", "Player4", "Player7"], sensor.Detected.Select(d => d.Name));
        Assert.Equal("Player4", sensor.GetNearest("Player")!.Name);
        Assert.Equal("Box-3", sensor.GetNearest()!.Name);
        Assert.Null(sensor.GetNearest("Amm"));
    }

    [Fact]
    public void Detections_change_only_at_a_pulse_and_a_removed_one_reads_as_gone()
    {
        var (w, sensor) = Sensor();
        var near = w.Run(() => Thing(w.World, "Player", 2f));
        w.Step();
        w.Run(sensor.Pulse);
        // This one is nearer than the first, 1.5 against 2, yet it must stay unseen until the next
        // pulse.
        var late = w.Run(() => Thing(w.World, "Player", 1.5f));
        w.Run(() => w.World.Destroy(near));
        w.Step();
        Assert.Null(sensor.GetNearest("Player"));
        Assert.Null(sensor.GetNearest());
        w.Run(sensor.Pulse);
        Assert.Same(late, sensor.GetNearest("Player"));
    }

    [Fact]
    public void Only_the_layers_it_is_set_to_are_detected()
    {
        // The mask has one bit per layer. The object on the other layer is nearer, so ignoring the
        // mask would show up in the result.
        var (w, sensor) = Sensor(layers: 1 << GameSetup.PlayerMeLayer);
        w.Run(() =>
        {
            Thing(w.World, "Player", 3f, GameSetup.PlayerLayer);
            Thing(w.World, "Player", 5f, GameSetup.PlayerMeLayer);
        });
        w.Step();
        w.Run(sensor.Pulse);
        Assert.Equal("Player5", Assert.Single(sensor.Detected).Name);
    }
}
