namespace Knockabout.Platform;

/// <summary>
/// Set-up that runs once per process, such as registering templates. A caller arriving while
/// another thread is still running it waits until it has finished, so whoever returns sees all
/// of it; a call made from inside the set-up itself returns at once. A set-up that throws is
/// tried again by the next caller.
/// </summary>
public sealed class OnceOnly
{
    private readonly Lock _gate = new();
    private volatile bool _done;

    /// <summary>Whether the set-up has run to its end.</summary>
    public bool Done => _done;

    /// <summary>Runs <paramref name="setUp"/> unless it has already run to its end.</summary>
    public void Run(Action setUp)
    {
        if (_done || _gate.IsHeldByCurrentThread) return;
        lock (_gate)
        {
            if (_done) return;
            setUp();
            _done = true;
        }
    }
}
