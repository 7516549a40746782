/*
 * Checks the order in which a world runs and disposes its systems, what ends when a host is
 * disposed, and how removals that cause more removals are bounded. The system tests hand probes a
 * shared journal list, step the host by hand and compare the journal with the expected sequence.
 * The physics test ties a 3D physics world to its host's world and ends them in either order. The
 * last test drives a chain of objects that each replace themselves when removed.
 */
using System.Numerics;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Physics3D;
using HeroRings.Engine.Rendering;

namespace HeroRings.Engine.Tests.Core;

public class SystemsAndLifetimeTests
{
    /// <summary>
    /// Writes each call it receives as name.phase, so one list shared by several probes shows their
    /// order relative to each other.
    /// </summary>
    private sealed class Probe(string name, List<string> journal) : IWorldSystem, IDisposable
    {
        public void EarlyUpdate(World world) => journal.Add($"{name}.early");
        public void LateFrame(World world) => journal.Add($"{name}.late");
        public void Dispose() => journal.Add($"{name}.dispose");
    }

    // (name, order) in the order they are added, and the order they must run in.
    public static TheoryData<string[], int[], string> Additions => new()
    {
        { ["net", "ui", "ads"], [SystemOrder.Network, SystemOrder.Ui, SystemOrder.Services], "net ads ui" },
        { ["ui", "ads", "net"], [SystemOrder.Ui, SystemOrder.Services, SystemOrder.Network], "net ads ui" },
        { ["draw", "ui", "net"], [SystemOrder.Drawing, SystemOrder.Ui, SystemOrder.Network], "net ui draw" },
        // One order: the one added first runs first.
        { ["ads", "board", "net"], [SystemOrder.Services, SystemOrder.Services, SystemOrder.Network], "net ads board" },
        { ["board", "ads"], [SystemOrder.Services, SystemOrder.Services], "board ads" },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Systems_run_by_their_order_whoever_touched_them_first(string[] names, int[] orders, string expected)
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        // The index pairs each name with its order value, while the loop itself fixes the order of
        // adding, which decides ties.
        for (int i = 0; i < names.Length; i++) host.World.AddSystem(new Probe(names[i], journal), orders[i]);
        host.Step();
        // The slices cut the phase suffix, six characters for ".early" and five for ".late",
        // leaving the bare names to join.
        var early = journal.Where(j => j.EndsWith(".early")).Select(j => j[..^6]);
        var late = journal.Where(j => j.EndsWith(".late")).Select(j => j[..^5]);
        Assert.Equal(expected, string.Join(' ', early));
        Assert.Equal(expected, string.Join(' ', late));
    }

    [Fact]
    public void A_system_added_twice_is_refused_and_a_removed_one_stops_running()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        var probe = new Probe("p", journal);
        host.World.AddSystem(probe, SystemOrder.Services);
        // A different order value does not make it a new registration; the instance itself may be
        // in the world once.
        Assert.Throws<InvalidOperationException>(() => host.World.AddSystem(probe, SystemOrder.Ui));
        Assert.True(host.World.RemoveSystem(probe));
        Assert.False(host.World.RemoveSystem(probe));
        host.Step();
        // Empty also shows that RemoveSystem does not dispose the system, since that would have
        // left "p.dispose".
        Assert.Empty(journal);
    }

    [Fact]
    public void Disposing_the_host_disposes_the_worlds_systems_last_in_order_first_once_and_it_steps_no_more()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        host.World.AddSystem(new Probe("ui", journal), SystemOrder.Ui);
        host.World.AddSystem(new Probe("net", journal), SystemOrder.Network);
        host.Step();
        // Drops the early and late entries so that the journal holds only what disposal writes.
        journal.Clear();

        host.Dispose();
        host.Dispose();
        // The run order is net, ui, so disposal goes ui, net. Adding ui first tells this apart
        // from reversing the order of adding. The second Dispose adds no entries.
        Assert.Equal(["ui.dispose", "net.dispose"], journal);
        Assert.True(host.World.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => host.Step());
        Assert.Throws<ObjectDisposedException>(() => host.World.AddSystem(new Probe("late", journal), SystemOrder.Ui));
    }

    [Fact]
    public void The_3D_physics_goes_with_its_world_and_can_also_go_before_it()
    {
        var host = TestHosts.New(frame: 0.02f);
        var physics = host.Run(() => Physics3DWorld.For(host.World));
        host.Run(() => new GameObject("box").AddComponent(new BoxCollider3D()));
        host.Step();
        Assert.Equal(1, physics.StepCount);

        physics.Dispose();
        Assert.Null(host.World.GetService<Physics3DWorld>());
        host.Step();
        // Still 1 after another host step, so the world no longer drives the disposed physics.
        Assert.Equal(1, physics.StepCount);

        var second = TestHosts.New();
        var other = second.Run(() => Physics3DWorld.For(second.World));
        second.Dispose();
        Assert.Null(second.World.GetService<Physics3DWorld>());
        Assert.Throws<ObjectDisposedException>(() => other.Raycast(new Ray(Vector3.Zero, Vector3.UnitY), out _));
    }

    // Each removal makes another to remove.
    private sealed class Breeder : Behaviour
    {
        /// <summary>
        /// A one-element array is shared by reference down the chain, so the first Breeder's field
        /// counts the removals of all its descendants.
        /// </summary>
        public int[] Born = [0];
        protected override void OnDestroy()
        {
            Born[0]++;
            Destroy(new GameObject("child").AddComponent(new Breeder { Born = Born }).GameObject);
        }
    }

    [Fact]
    public void Removals_that_never_end_stop_after_64_rounds_with_an_error_and_go_on_next_frame()
    {
        var host = TestHosts.New();
        var first = host.Add<Breeder>("first");
        host.ExpectErrors("Destroy: removals still asked for after 64 rounds");
        host.Run(() => host.World.Destroy(first.GameObject));
        host.Step();
        // Each round removes one Breeder and asks for the next, so 64 rounds give 64 counts.
        Assert.Equal(64, first.Born[0]);
        Assert.Single(host.Log.Lines, l => l.Text.StartsWith("Destroy: removals still asked for after 64 rounds", StringComparison.Ordinal));
        host.Step();
        // The child left waiting at the limit is taken up by the next step, which adds another 64.
        Assert.Equal(128, first.Born[0]);
    }
}
