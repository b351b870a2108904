using System.Buffers;
using System.Runtime.InteropServices;

namespace Engine.Web.Http;

/// <summary>
/// Reuses streamed-fragment memory. Fragments are large (a megabyte for the update's downloads). As
/// arrays they lived in the large-object heap, and filling the pool at a download's start was enough
/// to start a full collection whose pauses landed in the update screen's frames; so large fragments are
/// blocks outside the collected heap. Memory comes back once the completion call that lent it has
/// returned. A fragment only uses a prefix of its block, so any idle block at least as long as the bytes
/// still to come will do.
/// </summary>
internal static class FragmentPool
{
    /// <summary>
    /// Most bytes kept idle; beyond it returned blocks are left to be freed. Fragments wait for the main
    /// thread's hand-off a frame at a time, so a fast download holds some tens of them at its peak; a cap
    /// below that peak dropped blocks between bursts and allocated them again. The pool never holds more
    /// than the peak did, as its blocks come from it.
    /// </summary>
    private const long IdleCap = 64L * 1024 * 1024;

    /// <summary>From this size on a fragment is a pooled block; smaller ones are plain arrays, cheap for the collector.</summary>
    private const int MinPooledSize = 85_000;

    /// <summary>New blocks are a multiple of this, so files of nearly the same length share blocks.</summary>
    private const int Granule = 64 * 1024;

    private static readonly List<Block> Idle = [];
    private static long _idleBytes;

    /// <summary>
    /// Memory of at least <paramref name="minimum"/> bytes and at most <paramref name="maximum"/>
    /// (the fragment size), so a short body does not hold a full fragment's memory.
    /// </summary>
    public static Memory<byte> Rent(int minimum, int maximum)
    {
        if (minimum < MinPooledSize)
        {
            // Uninitialised: every byte handed out is written by a read first.
            return GC.AllocateUninitializedArray<byte>(minimum);
        }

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
                var block = Idle[best];
                Idle[best] = Idle[^1];
                Idle.RemoveAt(Idle.Count - 1);
                _idleBytes -= block.Length;
                return block.Memory;
            }
        }

        return new Block((int)Math.Min((minimum + (long)Granule - 1) / Granule * Granule, maximum)).Memory;
    }

    /// <summary>Gives back the memory <paramref name="fragment"/> is a view of (any part of what <see cref="Rent"/> gave).</summary>
    public static void Return(ReadOnlyMemory<byte> fragment)
    {
        if (!MemoryMarshal.TryGetMemoryManager(fragment, out Block? block))
        {
            return;
        }

        lock (Idle)
        {
            if (_idleBytes + block.Length <= IdleCap)
            {
                _idleBytes += block.Length;
                Idle.Add(block);
            }
        }
    }

    /// <summary>
    /// A block of native memory. It is freed only by its finalizer: every view of it (a <see cref="Memory{T}"/>
    /// or a pin) holds the block, so memory that something can still read is never freed under it.
    /// </summary>
    private sealed unsafe class Block : MemoryManager<byte>
    {
        private readonly byte* _pointer;

        public Block(int length)
        {
            _pointer = (byte*)NativeMemory.Alloc((nuint)length);
            Length = length;
            Memory = CreateMemory(length);
        }

        // A span of a block is only taken while a Memory of it is held (the request's queue, a taker's
        // list, a read in progress), so the block is reachable for as long as the span is used.
#pragma warning disable CA2015
        ~Block() => NativeMemory.Free(_pointer);
#pragma warning restore CA2015

        public int Length { get; }

        public override Memory<byte> Memory { get; }

        public override Span<byte> GetSpan() => new(_pointer, Length);

        public override MemoryHandle Pin(int elementIndex = 0)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(elementIndex);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(elementIndex, Length);
            return new MemoryHandle(_pointer + elementIndex, default, this);
        }

        public override void Unpin()
        {
            // Native memory never moves.
        }

        protected override void Dispose(bool disposing)
        {
            // Nothing to do: the finalizer frees the memory once no view of it is left.
        }
    }
}
