namespace Roombreak.Engine;

/// <summary>
/// Writes one file on a worker thread so the frame never waits for the disc. The caller hands
/// over the file's whole new bytes; they are copied into a buffer the writer reuses, and a burst
/// of submissions within <see cref="CoalesceWindow"/> becomes one write of the newest bytes.
/// Every write goes through <see cref="AtomicFile.Write(string, ReadOnlySpan{byte})"/>, so the file on disc is always a
/// whole earlier or later version.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    readonly object _gate = new();
    readonly Thread _thread;
    readonly Action<string, ReadOnlyMemory<byte>> _write;
    byte[] _pending = new byte[1024];
    byte[] _writing = new byte[1024];
    int _pendingLength;
    string? _pendingPath;
    bool _hasPending;
    bool _writeNow;
    bool _busy;
    bool _stopping;
    long _submitted;
    long _done;

    /// <param name="name">Names the worker thread.</param>
    /// <param name="write">Writes the bytes to the path (default <see cref="AtomicFile.Write(string, ReadOnlySpan{byte})"/>); runs on the worker thread.</param>
    /// <param name="onResult">Told after each write on the worker thread: null on success, else the failure.</param>
    public BackgroundFileWriter(string name, Action<Exception?>? onResult = null, Action<string, ReadOnlyMemory<byte>>? write = null)
    {
        OnResult = onResult;
        _write = write ?? ((path, bytes) => AtomicFile.Write(path, bytes.Span));
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    /// <summary>How long the writer waits after a submission for more before it writes.</summary>
    public TimeSpan CoalesceWindow { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>Told after each write on the worker thread: null on success, else the failure.</summary>
    public Action<Exception?>? OnResult { get; set; }

    /// <summary>Submissions so far and writes finished so far (each write covers every submission before it).</summary>
    public long Submitted { get { lock (_gate) return _submitted; } }
    /// <summary>The number of writes finished.</summary>
    public long WritesDone { get { lock (_gate) return _done; } }

    /// <summary>Queues <paramref name="bytes"/> as the next content of <paramref name="path"/>; replaces bytes not yet written.</summary>
    public void Submit(string path, ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            if (_pending.Length < bytes.Length) _pending = new byte[Math.Max(bytes.Length, _pending.Length * 2)];
            bytes.CopyTo(_pending);
            _pendingLength = bytes.Length;
            _pendingPath = path;
            _hasPending = true;
            _submitted++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Starts writing what is queued without waiting for the coalescing window; returns at once.</summary>
    public void RequestFlush()
    {
        lock (_gate)
        {
            if (!_hasPending) return;
            _writeNow = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Blocks until everything submitted so far has been written (or failed); false on timeout.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            if (!_hasPending && !_busy) return true;
            _writeNow = true;
            Monitor.PulseAll(_gate);
            while (_hasPending || _busy)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            string path;
            int length;
            lock (_gate)
            {
                while (!_hasPending && !_stopping) Monitor.Wait(_gate);
                if (!_hasPending) return;
                // Let a burst settle: wait out the window unless a flush asks for the bytes now.
                var until = DateTime.UtcNow + CoalesceWindow;
                while (!_writeNow && !_stopping)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
                (_pending, _writing) = (_writing, _pending);
                length = _pendingLength;
                path = _pendingPath!;
                _hasPending = false;
                _writeNow = false;
                _busy = true;
            }
            Exception? failure = null;
            try { _write(path, _writing.AsMemory(0, length)); }
            catch (Exception e) { failure = e; }
            try { OnResult?.Invoke(failure); }
            catch (Exception) { }
            lock (_gate)
            {
                _busy = false;
                _done++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes what is queued, then ends the worker.</summary>
    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}
