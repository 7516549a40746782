/*
 * Checks what the engine log keeps and passes on. One test follows a behaviour's exception through
 * a host to its text sink, and the others use EngineLog directly to check its bounded buffer and
 * its level filter.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;

namespace HeroRings.Engine.Tests.Logs;

public class EngineLogTests
{
    private sealed class Thrower : Behaviour
    {
        protected override void Update() => Explode();

        /// <summary>
        /// A separate method gives the stack trace a frame whose name the test can look for.
        /// </summary>
        private static void Explode() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_behaviour_failure_reaches_the_sink_with_its_stack_trace_at_error_level()
    {
        var sink = new StringWriter();
        // Strict is off so that the step returns and the sink can be read.
        var host = new HeadlessHost(new AssetCatalog(), new HeadlessOptions { Name = "game", Strict = false, LogLevel = LogLevel.Info, LogSink = sink });
        host.Run(() => new GameObject("bad").AddComponent<Thrower>());
        host.Step();

        var lines = sink.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        int at = Array.FindIndex(lines, l => l == "[game] error Thrower.Update on \"bad\" failed: InvalidOperationException: broken");
        Assert.True(at >= 0, sink.ToString());
        // Trace lines repeat the prefix and are indented after it, so the run of such lines right
        // after the message is its trace.
        var trace = lines.Skip(at + 1).TakeWhile(l => l.StartsWith("[game] error     ")).ToList();
        Assert.Contains(trace, l => l.Contains("Thrower.Explode"));
        Assert.DoesNotContain(lines, l => l.StartsWith("[game] debug"));
    }

    [Theory]
    [InlineData(100_000, 1_000, 1_000)]
    [InlineData(300, 1_000, 300)]
    [InlineData(1, 3, 1)]
    public void The_buffer_grows_as_lines_come_and_keeps_the_newest_up_to_its_capacity(int capacity, int written, int kept)
    {
        var log = new EngineLog(capacity);
        for (int i = 0; i < written; i++) log.Info($"line {i}");
        var lines = log.Lines;
        Assert.Equal(kept, lines.Count);
        Assert.Equal($"line {written - kept}", lines[0].Text);
        Assert.Equal($"line {written - 1}", lines[^1].Text);
        for (int i = 1; i < lines.Count; i++) Assert.Equal($"line {written - kept + i}", lines[i].Text);
    }

    [Fact]
    public void Lines_below_the_minimum_level_are_neither_kept_nor_reported()
    {
        var log = new EngineLog { MinimumLevel = LogLevel.Warning };
        var seen = new List<LogLine>();
        log.LineWritten += seen.Add;
        log.Info("quiet");
        log.Error("loud", new InvalidOperationException("why"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(("loud", "why"), (line.Text, line.Exception!.Message));
        // The event passed on the same single line that was kept, so the level filter applies to
        // both.
        Assert.Equal([line], seen);
    }
}
