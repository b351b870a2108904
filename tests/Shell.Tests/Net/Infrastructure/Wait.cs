namespace Shell.Tests.Net.Infrastructure;

internal static class Wait
{
    /// <summary>Runs <paramref name="step"/> (for instance a node's Update) until <paramref name="condition"/> holds.</summary>
    public static void Until(Func<bool> condition, Action? step = null, string what = "condition")
    {
        var deadline = DateTime.UtcNow + LoopbackPeer.Patience;
        while (true)
        {
            step?.Invoke();
            if (condition())
            {
                return;
            }

            Assert.True(DateTime.UtcNow < deadline, what + " did not come true in time");
            Thread.Sleep(1);
        }
    }
}
