/*
 * Checks a run of consecutive sequence numbers, kept as a start and a count, which grows only when
 * offered the number right after its last one.
 */
using Net.Sockets;

namespace Shell.Tests.Net;

public class AckRangeTests
{
    [Fact]
    public void RangeGrowsOnlyByTheNextSequenceNumber()
    {
        var range = new AckRange(7);

        Assert.False(range.IsExtended(9));
        // The refused 9 left the run at 7 alone, so 8 is still next, and accepting it makes 9
        // acceptable.
        Assert.True(range.IsExtended(8));
        Assert.True(range.IsExtended(9));
        Assert.Equal((7, 3), (range.Start, range.Count));
        Assert.Equal((0, 0), (new AckRange().Start, new AckRange().Count));
    }

    [Fact]
    public void RangeDoesNotWrapAroundThe16BitLimit()
    {
        var range = new AckRange(65535);

        Assert.False(range.IsExtended(0));
        Assert.Equal(1, range.Count);
    }
}
