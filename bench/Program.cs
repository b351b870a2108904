using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>
    /// Without a mode: BenchmarkDotNet's switcher (pick classes, --filter, --job ...).
    /// "headline [--quick] [--only Class1,Class2] [--interleaved]": the project's goals in one run, printed as one table.
    /// "pairs Class [--quick]": one process's interleaved rounds for the headline, printed as data lines.
    /// "watch [--quick]": `orvane run --watch` edit-to-screen and the memory before the update, measured on processes.
    /// "cold-update [--quick] [--phases] [MiB ...]": the first update in a fresh process against cold curl + md5sum, 100 and 400 MiB;
    /// --phases adds when our run reached each of its phases.
    /// "profile Case [seconds]": one side of a pair in a loop, for a profiler attached from outside.
    /// "widgets [rounds]": the 1,000-widget screen with incremental layout on and off, interleaved.
    /// "frames [--rounds N] [MiB ...]": the update screen's frame times in the window while a big first update downloads.
    /// "start [--rounds N] [--editor|--full] [name=folder ...]": process start → title of builds side by side.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "headline")
        {
            return HeadlineMode.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "pairs")
        {
            return HeadlinePairs.Child(args[1..]);
        }

        if (args.Length > 0 && args[0] == "watch")
        {
            return WatchBench.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "cold-update")
        {
            return ColdUpdateMode.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "profile")
        {
            return ProfileMode.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "widgets")
        {
            return WidgetScreenMode.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "frames")
        {
            return UpdateFrames.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "start")
        {
            return ProcessRounds.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
