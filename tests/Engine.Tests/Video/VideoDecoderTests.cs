/*
 * Checks that VideoDecoder decodes ahead only up to its limit: one frame while cued, QueueCapacity
 * frames after DecodeFullAhead. NextIndex tells how far it has come, and WaitFor polls it because
 * decoding goes on while the test waits.
 */
using Engine.Video;

namespace Engine.Tests.Video;

/// <summary>How far a decoder runs ahead of its reader: what it holds in memory while nobody takes frames.</summary>
public sealed class VideoDecoderTests
{
    [Fact]
    public void ACuedDecoderWaitsWithItsFirstFrameAndOnceFullyAheadStopsAtTheQueueBound()
    {
        var info = VideoInfo.Probe(VideoPlayerTests.Clip, null);
        using var decoder = new VideoDecoder(VideoPlayerTests.Clip, info, 0, false, null, ahead: 1);

        var first = decoder.Take(TimeSpan.FromSeconds(10));
        Assert.Equal(0L, first?.Index);
        Assert.Equal(1L, decoder.Take(TimeSpan.FromSeconds(10))?.Index);
        // Frames 0 and 1 are taken and frame 2 lies ready, so the next index is 3. The pause
        // afterwards gives a decoder that does not stop time to run past it.
        WaitFor(() => decoder.NextIndex == 3);
        Thread.Sleep(200);
        Assert.Equal(3L, decoder.NextIndex);

        decoder.DecodeFullAhead();
        WaitFor(() => decoder.NextIndex == 2 + VideoDecoder.QueueCapacity);
        Thread.Sleep(200);
        Assert.Equal(2L + VideoDecoder.QueueCapacity, decoder.NextIndex);
        for (var i = 2; i < 2 + VideoDecoder.QueueCapacity; i++)
        {
            // A zero timeout means that the frame must already be in the queue.
            Assert.Equal(i, decoder.Take(TimeSpan.Zero)?.Index);
        }
    }

    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the decoder did not get there within 10 s");
            Thread.Sleep(5);
        }
    }
}
