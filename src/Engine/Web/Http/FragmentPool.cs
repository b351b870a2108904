using System.Collections.Concurrent;

namespace Engine.Web.Http;

/// <summary>
/// Reuses streamed-fragment arrays. Fragments are large (a megabyte for the update's downloads), and
/// a fresh large array per fragment makes the collector sweep the large-object heap over and over.
/// Arrays come back once the completion call that lent them has returned.
/// </summary>
internal static class FragmentPool
{
    /// <summary>Most bytes kept idle, over all sizes; beyond this returned arrays are left to the collector.</summary>
    private const long MaxIdleBytes = 16L * 1024 * 1024;

    /// <summary>Arrays from this size on live in the large-object heap.</summary>
    private const int MinPooledSize = 85_000;

    private static readonly ConcurrentDictionary<int, ConcurrentBag<byte[]>> Idle = new();
    private static long _idleBytes;

    public static byte[] Rent(int size)
    {
        if (Idle.TryGetValue(size, out var bag) && bag.TryTake(out var array))
        {
            Interlocked.Add(ref _idleBytes, -size);
            return array;
        }

        // Uninitialised: every byte handed out is written by a read first.
        return GC.AllocateUninitializedArray<byte>(size);
    }

    public static void Return(byte[] array)
    {
        // Small arrays are cheap for the collector; pooling them would only hold memory.
        if (array.Length < MinPooledSize)
        {
            return;
        }

        if (Interlocked.Add(ref _idleBytes, array.Length) > MaxIdleBytes)
        {
            Interlocked.Add(ref _idleBytes, -array.Length);
            return;
        }

        Idle.GetOrAdd(array.Length, static _ => []).Add(array);
    }
}
