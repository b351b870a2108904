/*
 * Checks how one shared block is cut into equal slices for socket operations. InitBuffer has to
 * run before the first SetBuffer; after that SetBuffer hands out slices and FreeBuffer takes them
 * back for reuse.
 */
using Net;
using Net.Sockets;

namespace Shell.Tests.Net;

public class BufferManagerTests
{
    [Fact]
    public void SlicesAreHandedOutInOrderUntilTheBlockIsUsedUp()
    {
        var manager = new BufferManager(2 * 8192, 8192);
        manager.InitBuffer();
        using var first = new IOEventArgs();
        using var second = new IOEventArgs();
        using var third = new IOEventArgs();

        Assert.True(manager.SetBuffer(first));
        Assert.True(manager.SetBuffer(second));
        // The block holds 16384 / 8192 = 2 slices, so the third request returns false and leaves
        // its args without a buffer.
        Assert.False(manager.SetBuffer(third));

        Assert.Equal((0, 8192), (first.Offset, first.Count));
        Assert.Equal((8192, 8192), (second.Offset, second.Count));
        Assert.Same(first.Buffer, second.Buffer);
        Assert.Equal(16384, first.Buffer!.Length);
        Assert.Null(third.Buffer);
        Assert.Equal((0, 0), (third.Offset, third.Count));
    }

    [Fact]
    public void GivenBackSliceIsReusedBeforeTheUnusedTail()
    {
        var manager = new BufferManager(3 * 16, 16);
        manager.InitBuffer();
        using var a = new IOEventArgs();
        using var b = new IOEventArgs();
        using var c = new IOEventArgs();
        manager.SetBuffer(a);
        manager.SetBuffer(b);

        manager.FreeBuffer(a);
        Assert.Null(a.Buffer);
        Assert.Equal((0, 0), (a.Offset, a.Count));

        Assert.True(manager.SetBuffer(c));
        Assert.Equal(0, c.Offset);
        Assert.True(manager.SetBuffer(a));
        // c took the returned slice at 0, and b still holds 16, so a gets the untouched slice at 2
        // * 16 = 32.
        Assert.Equal(32, a.Offset);
    }
}
