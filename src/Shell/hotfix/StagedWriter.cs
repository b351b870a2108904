using Engine.Web.Http;

namespace Hotfix;

/// <summary>
/// Appends one download's fragments to its staged file on pool threads, one write after the other in the
/// order they arrived, so the main thread only hands them over. The file stays open between writes. The
/// first write that fails stops the rest (their memory goes straight back) and is kept for the caller.
/// </summary>
public sealed class StagedWriter
{
    private readonly string _path;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private FileStream? _file;
    private Exception? _failure;
    private bool _stopped;

    public StagedWriter(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
    }

    /// <summary>True once <see cref="Finish"/> was called: nothing more is queued after that.</summary>
    public bool Finished
    {
        get
        {
            lock (_gate)
            {
                return _stopped;
            }
        }
    }

    /// <summary>Completes once the work queued so far has run (more may be queued later).</summary>
    public Task Settled
    {
        get
        {
            lock (_gate)
            {
                return _tail;
            }
        }
    }

    /// <summary>The first write error, once one happened.</summary>
    public Exception? Failure => Volatile.Read(ref _failure);

    /// <summary>Queues the fragments after those queued before; the writer disposes them when written.</summary>
    public void Append(StreamedFragments fragments)
    {
        ArgumentNullException.ThrowIfNull(fragments);
        lock (_gate)
        {
            if (_stopped)
            {
                fragments.Dispose();
                return;
            }

            _tail = _tail.ContinueWith(_ => Write(fragments), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Queues other work on the file (deleting it, noting what it will hold) in order with the writes.</summary>
    public void Queue(Action fileWork)
    {
        ArgumentNullException.ThrowIfNull(fileWork);
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }

            _tail = _tail.ContinueWith(_ => Run(fileWork), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Completes once every queued write has run and the file is closed; the result is the write error, if any.</summary>
    public Task<Exception?> Finish()
    {
        lock (_gate)
        {
            _stopped = true;

            // Chained like a write, so a second call closes after the first, never beside it.
            var closed = _tail.ContinueWith(_ => Close(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _tail = closed;
            return closed;
        }
    }

    /// <summary>
    /// Waits for the queued writes and closes the file: the staged file is then whole for whoever reads,
    /// resumes or deletes it next. Used on the paths that end a download at once (a failure, a cut-off).
    /// </summary>
    public Exception? Flush() => Finish().GetAwaiter().GetResult();

    private void Write(StreamedFragments fragments)
    {
        try
        {
            if (Failure != null)
            {
                return;
            }

            _file ??= new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            foreach (var fragment in fragments.Fragments)
            {
                _file.Write(fragment.Span);
            }
        }
        catch (Exception e)
        {
            // Whatever stopped the write fails the download; the caller logs it on the main thread.
            Volatile.Write(ref _failure, e);
        }
        finally
        {
            fragments.Dispose();
        }
    }

    private void Run(Action fileWork)
    {
        if (Failure != null)
        {
            return;
        }

        try
        {
            // A file already open would keep writing to what the work may have just deleted.
            _file?.Dispose();
            _file = null;
            fileWork();
        }
        catch (Exception e)
        {
            Volatile.Write(ref _failure, e);
        }
    }

    private Exception? Close()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure ??= e;
        }

        _file = null;
        return Failure;
    }
}
