/*
 * Builds the command that runs the dev CDN from the command line. Its handler starts the server,
 * prints each request through the Served event, then waits for cancellation; leaving the handler
 * disposes the server.
 */
using System.CommandLine;

namespace DevServer.Cdn;

/// <summary><c>orvane-devserver cdn --cdn DIR --port N</c>: serves a packed cdn/ folder until stopped, printing each request.</summary>
public static class CdnCommand
{
    public static Command Build()
    {
        var dir = new Option<string>("--cdn") { Description = "The packed cdn/ folder to serve.", Required = true };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0: any free port).", DefaultValueFactory = _ => 8080 };
        var command = new Command("cdn", "Serve a packed cdn/ folder on 127.0.0.1 (the dev CDN).") { dir, port };
        command.SetAction(async (result, cancel) =>
        {
            await using var cdn = await DevCdn.StartAsync(result.GetValue(dir)!, result.GetValue(port));
            // Served is raised on server threads. A 206 sending 400 bytes of a 1000-byte file
            // prints "of 1000 (saved 600)".
            cdn.Served += r => Console.WriteLine(r.Range == null
                ? $"{r.At:HH:mm:ss.fff} {r.Status} {r.BytesSent,10} {r.Path}"
                : $"{r.At:HH:mm:ss.fff} {r.Status} {r.BytesSent,10} {r.Path} {r.Range} of {r.FileLength} (saved {r.BytesSaved})");
            Console.WriteLine($"dev CDN {cdn.BaseAddress} serving {cdn.Root}");
            try
            {
                // Only the token ends this wait, by throwing; catching that lets a normal stop
                // exit with code 0.
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C: stop serving.
            }

            return 0;
        });
        return command;
    }
}
