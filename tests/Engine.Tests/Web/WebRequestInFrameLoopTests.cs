/*
 * Runs a behaviour whose task yields a WebRequest and checks that the frame loop resumes it on a
 * later frame, on the main thread, with the result ready. Each case turns a source label into an
 * address, hands it to a Fetcher and runs frames until the Fetcher reports that it resumed. The
 * Fetcher copies everything it saw into properties, because its request is disposed when the task
 * ends.
 */
using System.Collections;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Tests.Infrastructure;
using Engine.Web;

namespace Engine.Tests.Web;

/// <summary>A behaviour's frame task that yields a web request, as game code does, in a running headless frame loop.</summary>
public sealed class WebRequestInFrameLoopTests : EngineTest, IClassFixture<TestServer>
{
    private readonly TestServer _server;
    private readonly string _localFile;

    public WebRequestInFrameLoopTests(TestServer server)
    {
        _server = server;
        Directory.CreateDirectory(DataRoot);
        // The space and the accented letter must survive the trip through AbsoluteUri, which
        // percent-encodes them, and back to a path.
        _localFile = Path.Combine(DataRoot, "notes é.txt");
        File.WriteAllText(_localFile, "local 内容");
    }

    public static TheoryData<string, string?, bool> Sources => new()
    {
        { "local file", "local 内容", true },
        { "http", "héllo from kestrel", true },
        { "http 404", null, false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void TaskYieldingAWebRequestResumesOnALaterFrameWithItsResult(string source, string? text, bool success)
    {
        // Addresses are built here rather than in Sources, which is static and cannot reach the
        // server or the temporary file.
        var address = source switch
        {
            "local file" => new Uri(_localFile).AbsoluteUri,
            "http" => _server.Url("files/hello.txt").ToString(),
            _ => _server.Url("status/404").ToString(),
        };
        var fetcher = new GameObject("Fetcher").AddComponent<Fetcher>();
        // Set before the first RunFrame, so Start finds the address when it launches the task.
        fetcher.Address = address;

        // The qualifier is needed because plain Frames names the inherited method used further
        // down.
        var deadline = DateTime.UtcNow + Infrastructure.Frames.DefaultLimit;
        while (!fetcher.Resumed && DateTime.UtcNow < deadline)
        {
            Loop.RunFrame();
            // Gives the transfer time to progress between frames instead of spinning.
            Thread.Sleep(1);
        }

        Assert.True(fetcher.Resumed, "the task never resumed");
        Assert.True(fetcher.DoneAtResume);
        Assert.True(fetcher.ResumedOnMainThread);
        Assert.True(fetcher.ResumedAtFrame > fetcher.StartedAtFrame);
        if (success)
        {
            Assert.Null(fetcher.Error);
            Assert.Equal(text, fetcher.Text);
        }
        else
        {
            Assert.Contains("404", fetcher.Error);
        }

        // The task is over: further frames change nothing.
        var resumedAt = fetcher.ResumedAtFrame;
        Frames(3);
        Assert.Equal(resumedAt, fetcher.ResumedAtFrame);
    }

    private sealed class Fetcher : Behaviour
    {
        public string Address { get; set; } = string.Empty;

        public bool Resumed { get; private set; }

        public bool DoneAtResume { get; private set; }

        public bool ResumedOnMainThread { get; private set; }

        /// <summary>
        /// -1 marks a step not reached.
        /// </summary>
        public int StartedAtFrame { get; private set; } = -1;

        public int ResumedAtFrame { get; private set; } = -1;

        public string? Text { get; private set; }

        public string? Error { get; private set; }

        public override void Start() => StartTask(Fetch());

        private IEnumerator Fetch()
        {
            StartedAtFrame = Time.FrameCount;
            using var request = WebRequest.Get(Address);
            yield return request;
            ResumedAtFrame = Time.FrameCount;
            DoneAtResume = request.IsDone;
            ResumedOnMainThread = MainThreadDispatcher.IsMainThread;
            Text = request.text;
            Error = request.error;
            // Set last, since the test's loop stops on it and then reads the other properties.
            Resumed = true;
        }
    }
}
