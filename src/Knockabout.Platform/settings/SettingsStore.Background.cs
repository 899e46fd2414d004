namespace Knockabout.Platform;

// Writing on a writer thread: the game thread only marks the store changed; the writer takes the
// latest values and does the same temporary-file, flush and rename as a direct save. Changes made
// while a write is under way are written next, so the file always ends at the last change.
public sealed partial class SettingsStore
{
    private Thread? _writer;
    private bool _writeWanted;
    private bool _writing;

    /// <summary>Saves on a writer thread instead of inside the change (the game turns it on; tests and tools keep direct saves).</summary>
    public bool WriteInBackground
    {
        get => _background;
        set
        {
            lock (_gate)
            {
                _background = value;
                // Started now, so the first change does not pay for the thread.
                if (value && _writer == null) StartWriter();
            }
        }
    }

    private bool _background;

    private void StartWriter()
    {
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    /// <summary>Waits until every change made so far is on disk (or its write failed and was reported).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_writeWanted || _writing) Monitor.Wait(_gate);
        }
    }

    // Under _gate.
    private void RequestWrite()
    {
        _writeWanted = true;
        if (_writer == null) StartWriter();
        Monitor.PulseAll(_gate);
    }

    private void WriterLoop()
    {
        while (true)
        {
            KeyValuePair<string, object>[] values;
            lock (_gate)
            {
                while (!_writeWanted) Monitor.Wait(_gate);
                _writeWanted = false;
                _writing = true;
                // Only the copy is made under the lock: the game thread reads settings meanwhile.
                values = _values.ToArray();
            }
            bool written = false;
            try { written = WriteBytes(Serialize(values)); }
            catch (Exception e) { Debug.LogError($"Settings could not be saved to {FilePath}: {e.Message}"); }
            lock (_gate)
            {
                _writing = false;
                // Still dirty when a newer change is waiting or the write failed (a later Save tries again).
                if (written && !_writeWanted) _dirty = false;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
