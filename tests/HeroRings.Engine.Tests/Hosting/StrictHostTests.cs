/*
 * Checks the strict mode of the headless host, in which an error line nobody expected makes a host
 * call throw UnexpectedErrorException. Errors come from behaviours that throw or log, from
 * delegates given to Run, from scene builders and from other threads. They can be allowed by text
 * fragment, either on one host through ExpectErrors or for a stretch of the test through
 * ExpectedErrors.Begin, and disposing the returned scope ends the allowance. One test turns
 * strictness off to show that failures are then only logged.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Tests.Core;

namespace HeroRings.Engine.Tests.Hosting;

public class StrictHostTests
{
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// The same instance is thrown on each update, which lets a test compare it by reference
        /// with the inner exception.
        /// </summary>
        public Exception Failure = new InvalidOperationException("broken");
        protected override void Update() => throw Failure;
    }

    private sealed class ErrorWriter : Behaviour
    {
        public string Text = "Shop: no price list";
        protected override void Update() => Log.Error(Text);
    }

    // Every way the host hands control to game code must notice an error logged there.
    public static TheoryData<string> Entries => ["Step", "StepSeconds", "StepUntil", "StepAll", "Run", "RunValue", "LoadScene"];

    [Theory]
    [MemberData(nameof(Entries))]
    public void An_unexpected_error_line_fails_the_call_that_ran_it(string entry)
    {
        var assets = new AssetCatalog().AddScene("broken", w => w.Log.Error("Shop: no price list"));
        var host = TestHosts.New(assets);
        // The stepping entries need a behaviour that logs during a frame. The others log from
        // their own delegate or from the scene builder.
        if (entry.StartsWith("Step")) host.Add<ErrorWriter>("shop");
        Action call = entry switch
        {
            "Step" => () => host.Step(),
            "StepSeconds" => () => host.StepSeconds(0.1f),
            "StepUntil" => () => host.StepUntil(() => false, 3),
            "StepAll" => () => HeadlessHost.StepAll([host], 2),
            "Run" => () => host.Run(() => host.World.Log.Error("Shop: no price list")),
            "RunValue" => () => host.Run(() => { host.World.Log.Error("Shop: no price list"); return 1; }),
            _ => () => host.LoadScene("broken"),
        };
        var ex = Assert.Throws<UnexpectedErrorException>(call);
        Assert.Contains("Shop: no price list", ex.Message);
        // The message also names the call that would allow the error, so a failing test tells its
        // reader what to do.
        Assert.Contains("ExpectErrors", ex.Message);
    }

    [Fact]
    public void A_behaviour_that_throws_fails_the_step_with_its_exception_inside()
    {
        var host = TestHosts.New();
        var thrower = host.Add<Thrower>("bad");
        var ex = Assert.Throws<UnexpectedErrorException>(() => host.Step());
        Assert.Same(thrower.Failure, ex.InnerException);
        Assert.Contains("Thrower.Update on \"bad\" failed: InvalidOperationException: broken", ex.Message);
    }

    [Fact]
    public void An_assertion_inside_a_behaviour_fails_the_test_that_stepped_it()
    {
        var host = TestHosts.New();
        // The callback swaps the exception before the first step, so Update fails the way an
        // assertion would.
        host.Add<Thrower>("checker", t => t.Failure = new Xunit.Sdk.XunitException("wrong score"));
        var ex = Assert.Throws<UnexpectedErrorException>(() => host.Step());
        // The assertion failure stays available as the inner exception instead of ending as a mere
        // log line.
        Assert.IsType<Xunit.Sdk.XunitException>(ex.InnerException);
    }

    [Fact]
    public void An_error_is_reported_once_and_the_next_clean_step_passes()
    {
        var host = TestHosts.New();
        Assert.Throws<UnexpectedErrorException>(() => host.Run(() => host.World.Log.Error("once")));
        // Throwing has used up the reported error; if it stayed pending, this clean step would
        // fail as well.
        host.Step();
    }

    [Fact]
    public void Expected_errors_pass_while_their_scope_lasts_and_fail_after_it()
    {
        var host = TestHosts.New();
        host.Add<ErrorWriter>("shop");
        using (host.ExpectErrors("no price list"))
            host.Step(3);
        // The behaviour logs the same line as before, but the scope has ended, so it counts as
        // unexpected again.
        Assert.Throws<UnexpectedErrorException>(() => host.Step());
    }

    [Fact]
    public void Only_errors_that_match_an_expected_part_pass()
    {
        var host = TestHosts.New();
        host.ExpectErrors("no price list", "no stock");
        // One matching fragment is enough for the error, and the warning needs none because only
        // errors are checked.
        host.Run(() => { host.World.Log.Error("Shop: no stock"); host.World.Log.Warning("Shop: slow"); });
        var ex = Assert.Throws<UnexpectedErrorException>(() => host.Run(() =>
        {
            host.World.Log.Error("Shop: no price list");
            host.World.Log.Error("Shop: closed");
        }));
        Assert.Contains("Shop: closed", ex.Message);
        // The message lists just the line that broke the rule, leaving out the allowed one written
        // beside it.
        Assert.DoesNotContain("no price list", ex.Message);
    }

    [Fact]
    public async Task An_error_written_from_another_thread_fails_the_next_step()
    {
        var host = TestHosts.New();
        // No host call is running at this moment, so the error waits in the host until the next
        // step throws for it.
        await Task.Run(() => host.Log.Error("Socket: receive failed"));
        var ex = Assert.Throws<UnexpectedErrorException>(() => host.Step());
        Assert.Contains("Socket: receive failed", ex.Message);
    }

    [Fact]
    public void A_host_that_is_not_strict_logs_the_failure_and_goes_on()
    {
        var host = new HeadlessHost(new AssetCatalog(), new HeadlessOptions { Strict = false });
        host.Add<Thrower>("bad");
        host.Step(2);
        // Two steps give two lines: the behaviour is updated again after its first failure, and
        // each line carries the exception.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Exception is InvalidOperationException));
    }

    [Fact]
    public async Task A_scope_on_the_test_allows_errors_in_hosts_made_inside_it_and_on_threads_it_starts()
    {
        // Begun before the host exists, so the allowance cannot depend on a particular host
        // instance.
        using (ExpectedErrors.Begin("no price list"))
        {
            var host = TestHosts.New();
            host.Add<ErrorWriter>("shop");
            host.Step();
            await Task.Run(() => host.Log.Error("Shop: no price list again"));
            host.Step();
        }
        // A new host made after the scope must not inherit its allowance.
        var after = TestHosts.New();
        Assert.Throws<UnexpectedErrorException>(() => after.Run(() => after.World.Log.Error("Shop: no price list")));
    }

    [Fact]
    public void Nested_scopes_end_in_order()
    {
        var host = TestHosts.New();
        using (ExpectedErrors.Begin("outer"))
        {
            using (ExpectedErrors.Begin("inner"))
                host.Run(() => { host.Log.Error("inner"); host.Log.Error("outer"); });
            // Ending the inner scope takes away only its own fragment; the outer one still applies
            // on the next line.
            Assert.Throws<UnexpectedErrorException>(() => host.Run(() => host.Log.Error("inner")));
            host.Run(() => host.Log.Error("outer"));
        }
    }

    [Fact]
    public void Expecting_nothing_is_refused()
    {
        var host = TestHosts.New();
        // An empty part would allow every error.
        foreach (var fragments in new[] { Array.Empty<string>(), [""], ["ok", ""] })
        {
            // One empty fragment spoils the whole list, even next to a usable one such as "ok".
            Assert.Throws<ArgumentException>(() => host.ExpectErrors(fragments));
            Assert.Throws<ArgumentException>(() => ExpectedErrors.Begin(fragments));
        }
    }
}
