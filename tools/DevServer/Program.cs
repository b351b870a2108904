using System.CommandLine;
using DevServer.Cdn;

namespace DevServer;

public static class Program
{
    /// <summary>
    /// `orvane-devserver --cdn DIR --port N` (or `orvane-devserver cdn …`) serves a packed cdn/ folder.
    /// </summary>
    public static int Main(string[] args)
    {
        var cdn = CdnCommand.Build();
        var root = new RootCommand("orvane-devserver: dev servers on 127.0.0.1");
        root.Subcommands.Add(cdn);
        foreach (var option in cdn.Options)
        {
            root.Options.Add(option);
        }

        root.SetAction((result, cancel) => cdn.Action is System.CommandLine.Invocation.AsynchronousCommandLineAction a ? a.InvokeAsync(result, cancel) : Task.FromResult(2));
        return root.Parse(args).Invoke();
    }
}
