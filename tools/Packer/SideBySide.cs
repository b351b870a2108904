namespace Packer;

/// <summary>
/// Runs a few independent steps at once on pool threads. Written out rather than taken from the parallel
/// library, whose generic loop code is compiled on first use: in a fresh process that cost more than it saved.
/// </summary>
internal static class SideBySide
{
    private const int MostAtOnce = 4;

    /// <summary>Calls <paramref name="step"/> once for each of 0 … <paramref name="count"/> − 1; the step handles its own faults.</summary>
    public static void For(int count, Action<int> step)
    {
        var workers = Math.Min(Math.Min(MostAtOnce, Environment.ProcessorCount), count);
        if (workers <= 1)
        {
            for (var i = 0; i < count; i++)
            {
                step(i);
            }

            return;
        }

        var next = -1;
        void Work()
        {
            for (var i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                step(i);
            }
        }

        var helpers = new Task[workers - 1];
        for (var w = 0; w < helpers.Length; w++)
        {
            helpers[w] = Task.Run(Work);
        }

        Work();
        Task.WaitAll(helpers);
    }
}
