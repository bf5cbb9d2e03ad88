namespace Ragshot.Platform;

/// <summary>
/// Writes whole snapshots of one file on a pool thread, so a synced write never lands inside a
/// frame. Snapshots are written one at a time in the order they came, each by the atomic pattern
/// of <see cref="AtomicFile"/>; one that is still waiting when a newer one comes is dropped (the
/// newer holds everything it held). The writer never touches the engine: outcomes are collected
/// by the owner on its own thread.
/// </summary>
internal sealed class BackgroundFileWriter(string path) : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    // Made on the first write: a path that cannot be resolved fails that write, as before.
    private AtomicFile.Target? _target;
    private byte[]? _pending;
    private bool _queued;
    private bool _writing;
    private int _written;
    private Exception? _failure;
    private bool _failed;

    /// <summary>Hands a snapshot over; returns at once.</summary>
    public void Post(byte[] bytes)
    {
        lock (_gate)
        {
            _pending = bytes;
            if (_queued || _writing) return;
            _queued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>
    /// Waits until every snapshot handed over so far is on disk (or failed). A snapshot the pool has
    /// not picked up yet is written here instead: a busy pool must not hold up a scene load or exit.
    /// </summary>
    public void Flush()
    {
        while (true)
        {
            byte[] bytes;
            lock (_gate)
            {
                while (_writing) Monitor.Wait(_gate);
                if (_pending == null) return;
                bytes = Take();
            }
            Write(bytes);
        }
    }

    /// <summary>
    /// What finished since the last call: how many snapshots were written, and whether the latest
    /// finished one failed (with why). A failure followed by a success reads as a success.
    /// </summary>
    public (int Written, Exception? LatestFailure) TakeOutcome()
    {
        lock (_gate)
        {
            var outcome = (_written, _failed ? _failure : null);
            _written = 0;
            _failed = false;
            _failure = null;
            return outcome;
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            byte[] bytes;
            lock (_gate)
            {
                _queued = false;
                // Nothing left, or a flush is writing it: that one carries on.
                if (_pending == null || _writing) return;
                bytes = Take();
            }
            Write(bytes);
        }
    }

    // Under the lock: one writer at a time, always the newest snapshot.
    private byte[] Take()
    {
        var bytes = _pending!;
        _pending = null;
        _writing = true;
        return bytes;
    }

    private void Write(byte[] bytes)
    {
        Exception? error = null;
        // Anything thrown on a pool thread would end the process: every failure is handed back instead.
        try { AtomicFile.WriteAllBytes(_target ??= new AtomicFile.Target(path), bytes); }
        catch (Exception e) { error = e; }
        lock (_gate)
        {
            _writing = false;
            if (error == null) { _written++; _failed = false; _failure = null; }
            else { _failed = true; _failure = error; }
            Monitor.PulseAll(_gate);
        }
    }
}
