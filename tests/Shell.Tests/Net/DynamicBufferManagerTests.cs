/*
 * Checks a growing byte accumulator: Copy appends at the end of the stored bytes, Clear removes
 * from the front, and DataBytes tells how much of Buffer is in use.
 */
using Net;

namespace Shell.Tests.Net;

public class DynamicBufferManagerTests
{
    [Fact]
    public void CopyThatDoesNotFitGrowsToTheExactNeedKeepingOldBytesFirst()
    {
        var buffer = new DynamicBufferManager(4);
        buffer.Copy([1, 2, 3]);

        buffer.Copy([4, 5, 6, 7, 8]);

        // 3 + 5 = 8 bytes do not fit in 4, so storage grows to exactly 8. Comparing the whole
        // Buffer below would fail on any spare room.
        Assert.Equal(8, buffer.DataBytes);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, buffer.Buffer);
    }

    [Fact]
    public void CopyThatFitsAppendsInPlace()
    {
        var buffer = new DynamicBufferManager(8);
        var storage = buffer.Buffer;
        // Offset 1 and count 3 pick out 1, 2, 3 and leave both nines behind.
        buffer.Copy([9, 1, 2, 3, 9], 1, 3);
        buffer.Copy([4]);

        Assert.Same(storage, buffer.Buffer);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, buffer.Buffer[..buffer.DataBytes]);
    }

    [Fact]
    public void ClearMovesTheRemainingBytesToTheFront()
    {
        var buffer = new DynamicBufferManager(8);
        buffer.Copy([10, 11, 12, 13, 14]);

        buffer.Clear(2);

        // Dropping 10 and 11 leaves 5 - 2 = 3 bytes, which must now start at index 0.
        Assert.Equal(3, buffer.DataBytes);
        Assert.Equal(new byte[] { 12, 13, 14 }, buffer.Buffer[..3]);
    }

    /// <summary>
    /// Five bytes are stored, so the counts are exactly all, one too many and the largest int.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void ClearOfAllOrMoreEmptiesTheAccumulator(int count)
    {
        var buffer = new DynamicBufferManager(8);
        buffer.Copy([10, 11, 12, 13, 14]);

        buffer.Clear(count);

        Assert.Equal(0, buffer.DataBytes);
    }

    [Fact]
    public void CopyOfNullIsRefusedAndChangesNothing()
    {
        var buffer = new DynamicBufferManager(4);
        buffer.Copy([1, 2]);

        var whole = Assert.Throws<ArgumentNullException>(() => buffer.Copy(null!));
        var part = Assert.Throws<ArgumentNullException>(() => buffer.Copy(null!, 0, 1));

        Assert.StartsWith("src cannot be null.", whole.Message);
        Assert.StartsWith("src cannot be null.", part.Message);
        // Both overloads must refuse before they touch the count or the stored bytes.
        Assert.Equal(2, buffer.DataBytes);
        Assert.Equal(new byte[] { 1, 2 }, buffer.Buffer[..2]);
    }
}
