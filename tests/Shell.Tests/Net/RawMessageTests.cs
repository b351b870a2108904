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

    // A receiver keeps the array of a message that is its own copy instead of copying it again, so a shared
    // array or one put in afterwards must never count as one.
    [Theory]
    [InlineData("shared", false)]
    [InlineData("copied", true)]
    [InlineData("copied, then replaced", false)]
    [InlineData("copied, replaced, then put back", true)]
    public void OnlyTheArrayTheMessageCopiedCountsAsItsOwn(string history, bool ownCopy)
    {
        var source = new byte[] { 1, 2, 3, 4 };
        var message = history == "shared" ? new RawMessage(source) : new RawMessage(source, 1, 2);
        var copy = message.Data;
        if (history.Contains("replaced"))
        {
            message.Data = source;
        }

        if (history.EndsWith("put back"))
        {
            message.Data = copy;
        }

        Assert.Equal(ownCopy, message.DataIsOwnCopy);
    }
}
