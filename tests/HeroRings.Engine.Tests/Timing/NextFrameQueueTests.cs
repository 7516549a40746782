/*
 * Pins down how posted calls are drained: a Drain runs what was queued before it began, leaves
 * calls posted meanwhile for the next one, and turns an exception into an error line in the log it
 * is given.
 */
using HeroRings.Engine.Logging;
using HeroRings.Engine.Timing;

namespace HeroRings.Engine.Tests.Timing;

public class NextFrameQueueTests
{
    [Fact]
    public void A_call_runs_at_the_next_drain_and_one_posted_while_draining_waits_for_the_one_after()
    {
        var queue = new NextFrameQueue("Ads");
        var log = new EngineLog();
        var ran = new List<string>();
        queue.Post(() =>
        {
            ran.Add("first");
            queue.Post(() => ran.Add("posted by first"));
        });
        Assert.Empty(ran);

        queue.Drain(log);
        Assert.Equal(["first"], ran);
        queue.Drain(log);
        Assert.Equal(["first", "posted by first"], ran);
        // A third drain adds nothing, so a call is dropped from the queue once it has run.
        queue.Drain(log);
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void A_call_that_throws_is_logged_with_the_owner_and_the_others_still_run()
    {
        var queue = new NextFrameQueue("Leaderboard");
        var log = new EngineLog();
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        // Sits between two working calls, so the 3 in the result proves the drain went on after
        // the exception.
        queue.Post(() => throw new InvalidOperationException("broken handler"));
        queue.Post(() => ran.Add(3));

        queue.Drain(log);

        Assert.Equal([1, 3], ran);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("Leaderboard: a completion handler failed: InvalidOperationException: broken handler", error.Text);
    }
}
