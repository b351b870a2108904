using Net.Sockets;

namespace Net;

/// <summary>
/// Carves one block into equal slices, one per I/O operation context (socket or HTTP), so no receive allocates a buffer.
/// Not locked: only the owning network touches it, while it creates or recycles contexts.
/// </summary>
public class BufferManager
{
    private readonly int _numBytes;
    private byte[] _buffer = [];
    private readonly Stack<int> _freeIndexPool = new();
    private int _currentIndex;

    public BufferManager(int totalBytes, int bufferSize)
    {
        _numBytes = totalBytes;
        BufferSize = bufferSize;
    }

    /// <summary>Length of one slice.</summary>
    public int BufferSize { get; }

    /// <summary>Allocates the block; called once, before the first context is created.</summary>
    public void InitBuffer()
    {
        _buffer = new byte[_numBytes];
    }

    /// <summary>Gives <paramref name="args"/> a slice; false (and <paramref name="args"/> untouched) when none is left.</summary>
    public bool SetBuffer(IOEventArgs args)
    {
        if (!TryTakeOffset(out var offset))
        {
            return false;
        }

        args.SetBuffer(_buffer, offset, BufferSize);
        return true;
    }

    /// <summary>Takes the slice back: its offset is reused first, and <paramref name="args"/> is left without a buffer.</summary>
    public void FreeBuffer(IOEventArgs args)
    {
        _freeIndexPool.Push(args.Offset);
        args.SetBuffer(null, 0, 0);
    }

    /// <summary>Gives an HTTP context a slice, exactly as for a socket context.</summary>
    public bool SetBuffer(HttpAsyncEventArgs args)
    {
        if (!TryTakeOffset(out var offset))
        {
            return false;
        }

        args.SetBuffer(_buffer, offset, BufferSize);
        return true;
    }

    /// <summary>Takes an HTTP context's slice back, exactly as for a socket context.</summary>
    public void FreeBuffer(HttpAsyncEventArgs args)
    {
        _freeIndexPool.Push(args.Offset);
        args.SetBuffer(null, 0, 0);
    }

    private bool TryTakeOffset(out int offset)
    {
        if (_freeIndexPool.Count == 0)
        {
            if (_numBytes - _currentIndex < BufferSize)
            {
                offset = 0;
                return false;
            }

            offset = _currentIndex;
            _currentIndex += BufferSize;
            return true;
        }

        offset = _freeIndexPool.Pop();
        return true;
    }
}
