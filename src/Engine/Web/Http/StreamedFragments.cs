namespace Engine.Web.Http;

/// <summary>
/// Fragments of a streamed body taken over from a completion call (<see cref="HttpResponse.TakeStreamedFragments"/>),
/// so they can be written on another thread. Until it is disposed (from any thread) the memory stays the
/// taker's and counts against the request's queue of fragments, so a slow writer pauses the body read as
/// a slow main thread would.
/// </summary>
public sealed class StreamedFragments : IDisposable
{
    private Action<List<ReadOnlyMemory<byte>>>? _release;
    private List<ReadOnlyMemory<byte>>? _fragments;

    internal StreamedFragments(List<ReadOnlyMemory<byte>> fragments, Action<List<ReadOnlyMemory<byte>>> release)
    {
        _fragments = fragments;
        _release = release;
        foreach (var fragment in fragments)
        {
            Length += fragment.Length;
        }
    }

    /// <summary>The fragments in the order they arrived; empty once disposed.</summary>
    public IReadOnlyList<ReadOnlyMemory<byte>> Fragments => _fragments ?? (IReadOnlyList<ReadOnlyMemory<byte>>)[];

    /// <summary>Bytes in all the fragments.</summary>
    public long Length { get; }

    /// <summary>Gives the memory back to the client; later calls do nothing.</summary>
    public void Dispose()
    {
        var fragments = Interlocked.Exchange(ref _fragments, null);
        var release = Interlocked.Exchange(ref _release, null);
        if (fragments != null)
        {
            release?.Invoke(fragments);
        }
    }
}
