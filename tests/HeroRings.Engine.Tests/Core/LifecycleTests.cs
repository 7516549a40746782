/*
 * Pins down when behaviours get their callbacks: on creation, within a frame, on activation and on
 * removal. Most tests give one or more Recorders a shared journal, step the host and compare the
 * entries, clearing the journal between phases so that each check sees new callbacks alone. Small
 * private behaviours create, destroy or throw from inside Update, where the timing matters most.
 * Fixed steps are 0.02 s of game time, so the frame length passed to the host decides how many
 * fall into a frame.
 */
using HeroRings.Engine;
using HeroRings.Engine.Timing;

namespace HeroRings.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void A_frame_runs_start_then_fixed_steps_then_update_and_late_update()
    {
        // 0.02 s frames make exactly one fixed step each.
        var host = TestHosts.New(frame: 0.02f);
        var journal = new List<string>();
        host.Add<Recorder>("a", r => r.Journal = journal);
        // Awake and OnEnable have already run when Add returns; Start waits for the first frame.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, journal);
        journal.Clear();

        host.Step();
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);
        journal.Clear();

        host.Step();
        Assert.Equal(new[] { "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.05f, 20, 50)]
    public void Fixed_steps_follow_game_time_at_0_02_seconds(float frame, int frames, int expectedSteps)
    {
        var host = TestHosts.New(frame: frame);
        var journal = new List<string>();
        host.Add<Recorder>("a", r => r.Journal = journal);
        host.Step(frames);
        int seen = journal.Count(j => j == "r.FixedUpdate");
        // Every row adds up to one second, so 1 / 0.02 = 50 steps are due. Float sums may leave
        // the last ones pending, hence two fewer are accepted, but not one more.
        Assert.InRange(seen, expectedSteps - 2, expectedSteps);
    }

    [Fact]
    public void Start_runs_before_the_first_update_even_for_objects_made_during_update()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        var spawner = host.Add<Spawner>("spawner", s => s.Journal = journal);
        host.Step();
        // The child wakes inside the spawner's Update, yet gets neither Start nor LateUpdate in
        // the frame that made it.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable" }, journal);
        journal.Clear();
        host.Step();
        // Two frames of 1/60 s come to 0.033 s, which holds one whole fixed step, so FixedUpdate
        // appears once.
        Assert.Equal(new[] { "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate" }, journal);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Journal = null!;
        /// <summary>
        /// Limits the spawner to one child; another in the second frame would add its own Awake and
        /// OnEnable to the journal under test.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            // The recorder is filled in before it is attached, because attaching calls Awake,
            // which already writes to the journal.
            new GameObject("child").AddComponent(new Recorder { Journal = Journal, Label = "child" });
        }
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_and_the_object_reads_absent_afterwards()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        var victim = host.Add<Recorder>("victim", r => r.Journal = journal);
        var killer = host.Add<Killer>("killer", k => k.Target = victim.GameObject);
        host.Step();
        // Destroyed during Update, yet its LateUpdate still ran this frame.
        Assert.Contains("r.LateUpdate", journal);
        // The last two entries show the order of removal: OnDisable first, then OnDestroy.
        Assert.Equal("r.OnDestroy", journal[^1]);
        Assert.Equal("r.OnDisable", journal[^2]);
        // The test still holds both references, so being gone must be asked through Exists, for
        // the object and for its component.
        Assert.False(EngineObject.Exists(victim.GameObject));
        Assert.False(EngineObject.Exists(victim));
        Assert.Null(host.Find("victim"));
        Assert.True(EngineObject.Exists(killer));
        journal.Clear();
        host.Step();
        Assert.Empty(journal);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;
        protected override void Update()
        {
            // Once: from the next frame on the target is gone.
            if (Target == null) return;
            Destroy(Target);
            Assert.True(Exists(Target)); // still there until the frame ends
            // Clearing the field makes the next Update return early instead of destroying the same
            // object again.
            Target = null;
        }
    }

    [Fact]
    public void Timed_removal_waits_its_delay_in_game_time()
    {
        var host = TestHosts.New(frame: 0.1f);
        var r = host.Add<Recorder>("shot");
        host.Run(() => host.World.Destroy(r.GameObject, 1f));
        // Nine frames of 0.1 s make 0.9 s, short of the delay, and two more make 1.1 s. No check
        // falls on 1.0 s itself, where float rounding could decide either way.
        host.Step(9);
        Assert.True(EngineObject.Exists(r.GameObject));
        host.Step(2);
        Assert.False(EngineObject.Exists(r.GameObject));
    }

    [Fact]
    public void Removing_a_parent_removes_its_children_and_their_behaviours()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        var parent = host.Add<Recorder>("parent", r => { r.Journal = journal; r.Label = "p"; });
        var child = host.Add<Recorder>("child", r => { r.Journal = journal; r.Label = "c"; });
        child.Transform.SetParent(parent.Transform);
        host.Step();
        // Asked for between frames, the removal is carried out by the end of the next Step.
        host.Run(() => host.World.Destroy(parent.GameObject));
        host.Step();
        Assert.False(EngineObject.Exists(child.GameObject));
        // The child was not destroyed by name: it goes because it sits under the parent, and still
        // gets its OnDestroy.
        Assert.Contains("c.OnDestroy", journal);
    }

    [Fact]
    public void Deactivating_calls_OnDisable_and_stops_updates_until_reactivated()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        var parent = host.Add<Recorder>("parent", r => { r.Journal = journal; r.Label = "p"; });
        var child = host.Add<Recorder>("child", r => { r.Journal = journal; r.Label = "c"; });
        child.Transform.SetParent(parent.Transform);
        host.Step();
        journal.Clear();
        // The callbacks run inside SetActive, parent before child, so the journal can be read
        // without a Step.
        parent.GameObject.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, journal);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // The child's own flag stays true and just its state in the hierarchy changes, which is
        // why it comes back with its parent.
        Assert.True(child.GameObject.ActiveSelf);
        journal.Clear();
        host.Step(3);
        Assert.Empty(journal);
        parent.GameObject.SetActive(true);
        // Coming back calls OnEnable alone; Awake and Start belong to the first activation and are
        // not repeated.
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, journal);
    }

    [Fact]
    public void An_object_created_inactive_wakes_when_first_activated()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        var r = host.Run(() =>
        {
            var go = new GameObject("sleeper");
            // Deactivated before the recorder is added, so that attaching it does not call Awake.
            go.SetActive(false);
            return go.AddComponent(new Recorder { Journal = journal });
        });
        host.Step();
        Assert.Empty(journal);
        r.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, journal);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var host = TestHosts.New();
        // This is the start of the logged line, without the exception's type and message that the
        // last check adds.
        host.ExpectErrors("Thrower.Update on \"bad\" failed");
        // Added ahead of the recorder, whose Update must still be reached in the same step.
        host.Add<Thrower>("bad");
        var journal = new List<string>();
        host.Add<Recorder>("good", r => r.Journal = journal);
        host.Step();
        Assert.Contains("r.Update", journal);
        Assert.Contains(host.Log.Lines, l => l.Text == "Thrower.Update on \"bad\" failed: InvalidOperationException: broken");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void Pause_and_resume_reach_every_listening_behaviour()
    {
        var host = TestHosts.New();
        var journal = new List<string>();
        host.Add<Recorder>("a", r => r.Journal = journal);
        host.Step();
        journal.Clear();
        // Pause is delivered during the call itself, without a frame in between.
        host.World.NotifyApplicationPause(true);
        host.World.NotifyApplicationPause(false);
        Assert.Equal(new[] { "r.Pause(True)", "r.Pause(False)" }, journal);
    }
}
