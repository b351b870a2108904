using Engine.Platform;

namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void LogKindsKeepTheirNumbers()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(t => (int)t));
    }
}
