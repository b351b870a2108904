/*
 * Exercises two ways of stepping outside the usual callback delivery of HttpRequest: keeping
 * streamed fragments after the callback with TakeStreamedFragments, and collecting an answer on
 * the spot with CompleteWithin. The test thread acts as the main thread, and callbacks run as it
 * pumps frames, drains the dispatcher or waits in CompleteWithin. The lists and counters that the
 * lambdas share with the test bodies therefore need no locks. Only the disposal of fragments is
 * moved to another thread.
 */
using Engine.Loop;
using Engine.Tests.Infrastructure;
using Engine.Web.Http;

namespace Engine.Tests.Web;

/// <summary>
/// Fragments taken over from a completion call belong to the taker until given back, and hold the body
/// read back meanwhile; a request's answer can be taken within the same frame instead of the next pass
/// of the main-thread queue.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class HttpRequestHandOverTests : IClassFixture<TestServer>
{
    private const int FragmentSize = 4096;
    private readonly TestServer _server;

    public HttpRequestHandOverTests(TestServer server) => _server = server;

    [Fact]
    public void TakenFragmentsStayIntactAndHoldTheReadBackUntilGivenBackFromAnotherThread()
    {
        var held = new List<StreamedFragments>();
        var giveBack = false;
        var body = new List<byte>();
        var request = new HttpRequest(_server.Url("files/big.bin"), true, (_, resp) =>
        {
            // Calls without a response, or with nothing to take, leave the list untouched.
            if (resp?.TakeStreamedFragments() is not { } taken)
            {
                return;
            }

            held.Add(taken);
            // While the flag is off, fragments pile up in the list and fill the request's slots.
            // Once it is on, each call copies the bytes out before disposing, because a disposed
            // set has no fragments left to read.
            if (giveBack)
            {
                foreach (var fragments in held)
                {
                    body.AddRange(fragments.Fragments.SelectMany(f => f.ToArray()));
                }

                // The list is copied because the shared one is cleared before the other thread
                // walks its entries.
                var done = held.ToList();
                held.Clear();
                OnAnotherThread(() => done.ForEach(f => f.Dispose()));
            }
        })
        {
            UseStreaming = true,
            StreamFragmentSize = FragmentSize,
        };

        request.Send();
        Frames.RunUntil(() => held.Sum(f => f.Fragments.Count) >= HttpRequest.MaxQueuedFragments);

        // Every slot is held: the read stops after the fragment it was filling, however long it is given.
        Thread.Sleep(300);
        // Runs whatever was queued during the sleep, so a completion that slipped through would
        // show in the asserts below.
        MainThreadDispatcher.Drain();
        Assert.False(request.IsDone);
        Assert.InRange(request.Downloaded, HttpRequest.MaxQueuedFragments * FragmentSize, (HttpRequest.MaxQueuedFragments + 1) * FragmentSize);

        // Memory the pool would have handed out again is still the body's start (later fragments would overwrite it).
        var start = held.SelectMany(f => f.Fragments).SelectMany(f => f.ToArray()).ToArray();
        Assert.Equal(_server.BigFile.AsSpan(0, start.Length).ToArray(), start);

        // Order matters here: the flag goes up and the held bytes are appended before anything is
        // disposed. Disposing frees slots and lets the read resume, and later callbacks append to
        // the same body.
        giveBack = true;
        foreach (var fragments in held.ToList())
        {
            body.AddRange(fragments.Fragments.SelectMany(f => f.ToArray()));
        }

        var first = held.ToList();
        held.Clear();
        OnAnotherThread(() => first.ForEach(f => f.Dispose()));
        Frames.RunUntil(() => request.IsDone);

        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Equal(_server.BigFile, body.ToArray());
    }

    [Fact]
    public void GivingBackTwiceOrAfterTheEndDoesNothing()
    {
        StreamedFragments? last = null;
        // The right side of ??= is evaluated only while the variable is null, so nothing more is
        // taken after the first set.
        var request = new HttpRequest(_server.Url("files/hello.txt"), true, (_, resp) => last ??= resp?.TakeStreamedFragments())
        {
            UseStreaming = true,
            StreamFragmentSize = FragmentSize,
        };

        request.Send();
        Frames.RunUntil(() => request.IsDone);

        Assert.NotNull(last);
        Assert.Equal("héllo from kestrel"u8.ToArray(), last!.Fragments.SelectMany(f => f.ToArray()).ToArray());
        last.Dispose();
        last.Dispose();
        // A disposed set reports an empty list instead of throwing.
        Assert.Empty(last.Fragments);
    }

    [Fact]
    public void AnAnswerThatArrivesWithinTheWaitIsDeliveredAtOnceAndOnlyOnce()
    {
        MainThreadDispatcher.BindToCurrentThread();
        var calls = 0;
        string? text = null;
        var request = new HttpRequest(_server.Url("files/hello.txt"), (_, resp) =>
        {
            calls++;
            text = resp?.DataAsText;
        });

        Assert.False(request.CompleteWithin(TimeSpan.FromSeconds(1)), "a request never sent has no answer to wait for");
        request.Send();

        Assert.True(request.CompleteWithin(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, calls);
        Assert.Equal("héllo from kestrel", text);
        Assert.Equal(HttpRequestStates.Finished, request.State);

        // The report the pool side queued finds the request done.
        MainThreadDispatcher.Drain();
        Assert.Equal(1, calls);
        // A request that is already done reports true even with no time to wait, and the callback
        // is not run again.
        Assert.True(request.CompleteWithin(TimeSpan.Zero));
    }

    [Fact]
    public void AnAnswerLaterThanTheWaitComesThroughTheQueueAsBefore()
    {
        var calls = 0;
        var request = new HttpRequest(_server.Url("slow?ms=10000"), (_, _) => calls++).Send();

        // The server holds its answer for 10 seconds, so a 50 ms wait returns false without
        // calling back.
        Assert.False(request.CompleteWithin(TimeSpan.FromMilliseconds(50)));
        Assert.Equal(0, calls);

        request.Abort();
        Frames.RunUntil(() => request.IsDone);
        Assert.Equal(1, calls);
        Assert.Equal(HttpRequestStates.Aborted, request.State);
    }

    private static void OnAnotherThread(Action work)
    {
        // Join makes the disposal complete before the caller goes on.
        var thread = new Thread(() => work());
        thread.Start();
        thread.Join();
    }
}
