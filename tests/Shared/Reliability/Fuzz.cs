namespace Reliability;

/// <summary>
/// Runs a fuzz check over many damaged inputs of one seed and fails once, listing the first cases that
/// broke the check (case number, what was damaged, what went wrong), so one run shows the whole picture.
/// </summary>
public static class Fuzz
{
    private const int Reported = 5;

    /// <param name="damage">Makes one damaged input and says what was done to it.</param>
    /// <param name="check">Throws (an assertion, or the parser's escaping exception) when the case breaks a rule.</param>
    public static void Run<T>(int seed, int cases, Func<Mutator, (T Input, string What)> damage, Action<T> check)
    {
        var mutator = new Mutator(seed);
        var failures = new List<string>();
        var failed = 0;
        for (var i = 0; i < cases; i++)
        {
            var (input, what) = damage(mutator);
            try
            {
                check(input);
            }
            catch (Exception e)
            {
                failed++;
                if (failures.Count < Reported)
                {
                    failures.Add($"seed {seed} case {i} ({what}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
                }
            }
        }

        if (failed > 0)
        {
            Assert.Fail($"{failed} of {cases} damaged inputs broke the rules; the first:\n" + string.Join("\n\n", failures));
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> and fails when this thread allocated more than <paramref name="limit"/>
    /// bytes meanwhile (counted whether the action returns or throws).
    /// </summary>
    public static void WithinAllocation(long limit, Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Exception? thrown = null;
        try
        {
            action();
        }
        catch (Exception e)
        {
            thrown = e;
        }

        var used = GC.GetAllocatedBytesForCurrentThread() - before;
        if (used > limit)
        {
            throw new InvalidOperationException($"allocated {used:N0} bytes, more than the {limit:N0} allowed for this input", thrown);
        }

        if (thrown != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(thrown);
        }
    }
}
