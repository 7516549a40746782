/*
 * Checks timers and routines that behaviours start by method name and that the world advances as
 * the host steps. Most tests use a frame of 0.1 s, so elapsed time follows from the number of
 * steps. Timer tests read a Recorder's journal, while routine tests read the steps a Walker writes
 * between its yields. Both kinds of work must stop when their object is removed, and an unknown
 * name must give a log line instead of an exception.
 */
using System.Collections;
using HeroRings.Engine;
using HeroRings.Engine.Timing;

namespace HeroRings.Engine.Tests.Core;

public class TimerAndRoutineTests
{
    [Fact]
    public void A_one_shot_timer_calls_the_operation_by_name_once_after_its_delay()
    {
        var host = TestHosts.New(frame: 0.1f);
        var r = host.Add<Recorder>("t");
        host.Step();
        r.Journal.Clear();
        r.Invoke("Ping", 0.5f);
        Assert.True(r.IsInvoking("Ping"));
        // Four frames reach only 0.4 s, short of the delay. The two that follow pass 0.5 s with a
        // frame to spare for rounding.
        host.Step(4);
        Assert.DoesNotContain("r.Ping", r.Journal);
        host.Step(2);
        Assert.Single(r.Journal, "r.Ping");
        Assert.False(r.IsInvoking("Ping"));
        host.Step(10);
        Assert.Single(r.Journal, "r.Ping");
    }

    [Fact]
    public void A_repeating_timer_runs_each_period_until_cancelled()
    {
        var host = TestHosts.New(frame: 0.1f);
        var r = host.Add<Recorder>("t");
        r.InvokeRepeating("Ping", 0f, 1f);
        // The extra 0.05 s puts the end clearly past the call at 3 s and far from the one at 4 s.
        host.StepSeconds(3.05f);
        Assert.Equal(4, r.Journal.Count(j => j == "r.Ping")); // at 0, 1, 2 and 3 s
        r.CancelInvoke("Ping");
        Assert.False(r.IsInvoking("Ping"));
        host.StepSeconds(3f);
        Assert.Equal(4, r.Journal.Count(j => j == "r.Ping"));
    }

    [Fact]
    public void A_timer_for_a_missing_operation_is_an_error_line_naming_behaviour_and_name()
    {
        var host = TestHosts.New();
        var r = host.Add<Recorder>("holder");
        r.Invoke("NoSuchThing", 0.1f);
        // The refused name leaves no pending timer behind.
        Assert.False(r.IsInvoking("NoSuchThing"));
        Assert.Contains(host.Log.Lines, l => l.Text == "Invoke: Recorder on \"holder\" has no operation named \"NoSuchThing\"");
    }

    [Fact]
    public void A_timer_runs_while_its_object_is_inactive_and_ends_with_its_removal()
    {
        var host = TestHosts.New(frame: 0.1f);
        var r = host.Add<Recorder>("hidden");
        r.Invoke("Ping", 0.2f);
        r.GameObject.SetActive(false);
        host.Step(3);
        Assert.Contains("r.Ping", r.Journal);

        // Two seconds of steps would fire this timer several times, so the single Ping found below
        // is the earlier one.
        r.InvokeRepeating("Ping", 0.5f, 0.5f);
        host.Run(() => host.World.Destroy(r.GameObject));
        host.Step(20);
        Assert.Single(r.Journal, "r.Ping");
    }

    [Fact]
    public void A_timer_that_throws_is_logged_and_others_still_run()
    {
        var host = TestHosts.New(frame: 0.1f);
        var r = host.Add<Recorder>("x");
        host.ExpectErrors("Recorder.Boom on \"x\" failed");
        // Both timers fall due in the same step, with the failing one asked for first, so Ping
        // proves that the step carried on.
        r.Invoke("Boom", 0f);
        r.Invoke("Ping", 0f);
        host.Step();
        Assert.Contains("r.Ping", r.Journal);
        Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("Recorder.Boom on \"x\" failed"));
    }

    /// <summary>
    /// Passes through one wait of each kind, noting the frame or time at which it resumed.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        public readonly List<string> Steps = new();
        public bool Gate;

        public IEnumerator Walk()
        {
            Steps.Add($"start@{Time.FrameCount}");
            yield return null;
            Steps.Add($"frame@{Time.FrameCount}");
            yield return new WaitForSeconds(1f);
            Steps.Add($"second@{Time.Time:0.0}");
            // The lambda reads the field on each check, so the test can open the gate from outside
            // between steps.
            yield return new WaitUntil(() => Gate);
            Steps.Add("gate");
            // Yielding another enumerator holds this routine until the inner one has finished.
            yield return Inner();
            Steps.Add("end");
        }

        private IEnumerator Inner()
        {
            Steps.Add("inner");
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_resumes_each_frame_on_its_waits()
    {
        var host = TestHosts.New(frame: 0.1f);
        var w = host.Add<Walker>("w");
        host.Step();
        w.StartCoroutine("Walk");
        // The entry is there before any further step, so StartCoroutine itself ran the body up to
        // its first yield.
        Assert.Equal(new[] { "start@1" }, w.Steps);
        host.Step();
        Assert.Equal("frame@2", w.Steps[^1]);
        // The wait began at 0.2 s and ends at 1.2 s. Nine frames reach 1.1 s, so nothing is added;
        // the next two pass 1.2 s.
        host.Step(9);
        Assert.Equal(2, w.Steps.Count);
        host.Step(2);
        Assert.Equal("second@1.2", w.Steps[^1]);
        host.Step(5);
        Assert.Equal(3, w.Steps.Count);
        w.Gate = true;
        host.Step();
        // The inner routine starts in the same frame in which the gate opens, then waits one frame
        // at its own yield.
        Assert.Equal(new[] { "gate", "inner" }, w.Steps.Skip(3));
        host.Step();
        Assert.Equal("end", w.Steps[^1]);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_removed()
    {
        var host = TestHosts.New(frame: 0.1f);
        var w = host.Add<Walker>("w");
        w.StartCoroutine(w.Walk());
        host.Run(() => host.World.Destroy(w.GameObject));
        host.Step(); // the object is still there for the rest of this frame
        int seen = w.Steps.Count;
        host.Step(30);
        Assert.Equal(seen, w.Steps.Count);
        // The world drops the routine from its list rather than keeping it idle.
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void Starting_a_routine_by_a_missing_name_is_an_error_line()
    {
        var host = TestHosts.New();
        var w = host.Add<Walker>("w");
        Assert.Null(w.StartCoroutine("Nope"));
        Assert.Contains(host.Log.Lines, l => l.Text == "StartCoroutine: Walker on \"w\" has no routine named \"Nope\"");
    }
}
