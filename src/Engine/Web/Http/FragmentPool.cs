namespace Engine.Web.Http;

/// <summary>
/// Reuses streamed-fragment arrays. Fragments are large (a megabyte for the update's downloads), and
/// a fresh large array per fragment makes the collector sweep the large-object heap over and over.
/// Arrays come back once the completion call that lent them has returned. A fragment only uses a
/// prefix of its array, so any idle array at least as long as the bytes still to come will do.
/// </summary>
internal static class FragmentPool
{
    /// <summary>
    /// Most bytes kept idle; beyond it returned arrays are left to the collector. Fragments wait for the
    /// main thread's hand-off a frame at a time, so a fast download holds some tens of them at its peak;
    /// a cap below that peak dropped arrays between bursts and allocated them again (most of what an
    /// update allocated). The pool never holds more than the peak did, as its arrays come from it.
    /// </summary>
    private const long IdleCap = 64L * 1024 * 1024;

    /// <summary>Arrays from this size on live in the large-object heap.</summary>
    private const int MinPooledSize = 85_000;

    /// <summary>New pooled arrays are a multiple of this, so files of nearly the same length share arrays.</summary>
    private const int Granule = 64 * 1024;

    private static readonly List<byte[]> Idle = [];
    private static long _idleBytes;

    /// <summary>
    /// An array of at least <paramref name="minimum"/> bytes and at most <paramref name="maximum"/>
    /// (the fragment size), so a short body does not hold a full fragment's memory.
    /// </summary>
    public static byte[] Rent(int minimum, int maximum)
    {
        if (minimum >= MinPooledSize)
        {
            lock (Idle)
            {
                var best = -1;
                for (var i = 0; i < Idle.Count; i++)
                {
                    var length = Idle[i].Length;
                    if (length >= minimum && length <= maximum && (best < 0 || length < Idle[best].Length))
                    {
                        best = i;
                    }
                }

                if (best >= 0)
                {
                    var array = Idle[best];
                    Idle[best] = Idle[^1];
                    Idle.RemoveAt(Idle.Count - 1);
                    _idleBytes -= array.Length;
                    return array;
                }
            }

            minimum = (int)Math.Min((minimum + (long)Granule - 1) / Granule * Granule, maximum);
        }

        // Uninitialised: every byte handed out is written by a read first.
        return GC.AllocateUninitializedArray<byte>(minimum);
    }

    public static void Return(byte[] array)
    {
        // Small arrays are cheap for the collector; pooling them would only hold memory.
        if (array.Length < MinPooledSize)
        {
            return;
        }

        lock (Idle)
        {
            if (_idleBytes + array.Length <= IdleCap)
            {
                _idleBytes += array.Length;
                Idle.Add(array);
            }
        }
    }
}
