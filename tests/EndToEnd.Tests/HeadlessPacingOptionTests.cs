/*
 * Tests --fast as a command line option and by its effect on the backend. The first test only
 * parses arguments, so no run starts; the second runs one frame through HostRunner and reads the
 * backend's pacing from the start scene callback.
 */
using Engine.Backends.Headless;
using Host;

namespace EndToEnd.Tests;

/// <summary>`--fast`: a headless run is paced to its frame time unless asked to run flat out.</summary>
[Collection(SessionEndToEndCollection.Name)]
public sealed class HeadlessPacingOptionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each gets its own folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string _dataRoot = Directory.CreateTempSubdirectory("orvane-pacing-").FullName;

    [Theory]
    [InlineData(new[] { "run", "--headless" }, null)]
    [InlineData(new[] { "run", "--headless", "--fast", "--frames", "3" }, null)]
    [InlineData(new[] { "--fast", "--headless" }, null)]
    [InlineData(new[] { "demo", "--headless", "--fast" }, null)]
    [InlineData(new[] { "run", "--fast" }, "--fast applies to --headless runs only.")]
    [InlineData(new[] { "demo", "--fast" }, "--fast applies to --headless runs only.")]
    [InlineData(new[] { "--fast" }, "--fast applies to --headless runs only.")]
    public void FastIsAnOptionOfHeadlessRuns(string[] args, string? error)
    {
        var result = Program.BuildCommand().Parse(args);
        if (error is null)
        {
            Assert.Empty(result.Errors);
        }
        else
        {
            // Single also fails if parsing reports a second error.
            Assert.Equal(error, Assert.Single(result.Errors).Message);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheHeadlessBackendIsPacedUnlessTheRunIsFast(bool fast, bool paced)
    {
        // Stays null if the callback is never called, so a run without a start scene cannot pass
        // as unpaced.
        bool? seen = null;
        var runner = new HostRunner(new HostOptions { Headless = true, Fast = fast, Frames = 1, DataDir = _dataRoot })
        {
            StartScene = (loop, _) => seen = ((HeadlessBackend)loop.Backend).Paced,
        };

        Assert.Equal(0, runner.Run(TextWriter.Null));
        Assert.Equal(paced, seen);
    }

    public void Dispose() => Directory.Delete(_dataRoot, true);
}
