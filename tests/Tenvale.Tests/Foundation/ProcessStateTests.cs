using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public class ProcessStateTests
{
    [Fact]
    public void A_handler_left_by_one_run_never_reaches_the_next()
    {
        var calls = 0;
        using (HeadlessHost.Create())
        {
            EventCenter.AddListener(BlockPEventType.FirebaseInit, () => calls++);
            EventCenter.Broadcast(BlockPEventType.FirebaseInit);
        }

        using (HeadlessHost.Create())
        {
            EventCenter.Broadcast(BlockPEventType.FirebaseInit);
        }

        Assert.Equal(1, calls);
    }
}
