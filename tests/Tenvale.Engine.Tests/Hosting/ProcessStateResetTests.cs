/*
 * Checks that disposing a host raises the static reset event once, however often Dispose is
 * called, and that one listener's exception doesn't keep the next from running.
 */
namespace Tenvale.Engine.Tests.Hosting;

public class ProcessStateResetTests
{
    [Fact]
    public void Disposing_a_host_raises_the_reset_once_and_a_throwing_listener_does_not_stop_the_others()
    {
        var calls = 0;
        Action failing = () => throw new InvalidOperationException("listener fault");
        Action counting = () => calls++;
        GameHost.ProcessStateReset += failing;
        GameHost.ProcessStateReset += counting;
        try
        {
            var host = HeadlessHost.Create();
            Assert.Equal(0, calls);
            host.Dispose();
            host.Dispose();
            Assert.Equal(1, calls);
        }
        finally
        {
            // The event is static, so listeners left attached would also run when later hosts are
            // disposed.
            GameHost.ProcessStateReset -= failing;
            GameHost.ProcessStateReset -= counting;
        }
    }
}
