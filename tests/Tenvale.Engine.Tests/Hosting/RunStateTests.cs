/*
 * Checks the static methods marked ResetAfterRun: after the assembly is signed up, disposing a
 * host runs them once, and an exception in one is logged as an error while the rest still run. The
 * two static fields steer the faulty reset and count the other.
 */
namespace Tenvale.Engine.Tests.Hosting;

public class RunStateTests
{
    private static bool fail;
    private static int resets;

    // Declared before the counting one, so a fault here would stop it if faults were not contained.
    [ResetAfterRun]
    private static void MaybeFail()
    {
        if (fail)
            throw new InvalidOperationException("reset fault");
    }

    [ResetAfterRun]
    private static void Count() => resets++;

    [Fact]
    public void A_signed_up_reset_runs_once_when_a_host_ends_and_a_throwing_one_is_logged_without_stopping_it()
    {
        // Signing up the same assembly twice must not make its resets run twice; the final count
        // of 1 depends on that.
        RunState.ResetsIn(typeof(RunStateTests).Assembly);
        RunState.ResetsIn(typeof(RunStateTests).Assembly);
        var errors = new List<string>();
        Action<LogLevel, string> onLine = (level, text) =>
        {
            if (level == LogLevel.Error)
                errors.Add(text);
        };
        var host = HeadlessHost.Create();
        EngineLog.LineLogged += onLine;
        fail = true;
        resets = 0;
        try
        {
            host.Dispose();
            host.Dispose();
        }
        finally
        {
            // Cleared even when an assertion or Dispose throws, because the assembly stays signed
            // up and a later host would run the faulty reset again.
            fail = false;
            EngineLog.LineLogged -= onLine;
        }
        Assert.Equal(1, resets);
        Assert.Contains(errors, e => e.Contains("reset fault", StringComparison.Ordinal));
    }
}
