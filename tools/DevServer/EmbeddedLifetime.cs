using Microsoft.Extensions.Hosting;

namespace DevServer;

/// <summary>
/// The dev servers run inside another program (the client, a test, the command line's own handler), which
/// decides when they stop. The default console lifetime would take the process's SIGTERM and Ctrl+C for
/// itself, stopping only the web server and swallowing the signal the program meant to end on.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
