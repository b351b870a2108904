/*
 * Starts orvane.dll through dotnet in a child process and checks its exit code and what it prints.
 * The tests go through RunOrvane, which applies environment changes, waits for the exit and
 * returns both output streams as one text.
 */
using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>`orvane run` as a user starts it, a real process: what it says about a missing display and bad options.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostCommandLineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvane-e2e-" + Guid.NewGuid().ToString("N"));

    public HostCommandLineTests() => Directory.CreateDirectory(_folder);

    [Theory]
    [InlineData(null)]
    [InlineData(":31999")]
    public void MissingDisplayIsAClearErrorNotACrash(string? display)
    {
        // Unset, or set to a display no server answers on (the window library would crash there).
        var (code, output) = RunOrvane(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "run", "--frames", "5");
        Assert.Equal(2, code);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so finding none shows that the error was
        // reported without an exception dump.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--platform", "Amiga")]
    public void BadOptionsAreRefusedWithTheReason(string option, string value)
    {
        // Headless, so that a machine without a display does not fail for that reason instead of
        // the bad option.
        var (code, output) = RunOrvane("run", "--headless", option, value);
        Assert.NotEqual(0, code);
        Assert.Contains(option, output, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    private static (int Code, string Output) RunOrvane(params string[] args) => RunOrvane(new Dictionary<string, string?>(), args);

    private static (int Code, string Output) RunOrvane(Dictionary<string, string?> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "orvane.dll");
        // Redirecting the streams and changing the environment both need UseShellExecute to be
        // off.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment)
        {
            if (value is null)
            {
                // The child inherits the test's environment, so a variable that should be unset
                // has to be removed explicitly.
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // True ends the processes the child started as well.
            process.Kill(true);
            throw new TimeoutException("orvane did not exit within 90 seconds.");
        }

        // Standard error follows all of standard output, so the text does not show the order in
        // which the two were written.
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
