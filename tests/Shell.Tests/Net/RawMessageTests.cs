using Net;

namespace Shell.Tests.Net;

public class RawMessageTests
{
    [Fact]
    public void MessageWithoutOffsetSharesTheArray()
    {
        var source = new byte[] { 1, 2, 3 };
        Assert.Same(source, new RawMessage(source).Data);
    }

    [Fact]
    public void MessageWithOffsetAndCountOwnsACopy()
    {
        var source = new byte[] { 1, 2, 3, 4 };
        var message = new RawMessage(source, 1, 2);
        source[1] = 99;

        Assert.Equal(new byte[] { 2, 3 }, message.Data);
    }
}
