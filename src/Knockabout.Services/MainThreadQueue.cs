using System.Collections.Concurrent;

namespace Knockabout.Services;

/// <summary>
/// Hands work from other threads (network replies, service completions) to the scene's main
/// thread: posted actions run once per frame after Update, in the order they were posted.
/// </summary>
public sealed class MainThreadQueue : SceneSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <inheritdoc/>
    public override int Order => -100;

    /// <summary>Queues <paramref name="action"/> for the main thread; safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>How many actions wait.</summary>
    public int Pending => _queue.Count;

    /// <summary>
    /// Given how many actions wait, says how many to run this frame. A recording notes the count;
    /// a replay answers with the recorded one (waiting for late completions), so outside replies
    /// reach the game on the frames they reached it when it was recorded.
    /// </summary>
    public Func<int, int>? Gate { get; set; }

    /// <inheritdoc/>
    public override void AfterUpdate() => Drain();

    /// <summary>Runs what has been posted so far (the loop calls this every frame).</summary>
    public void Drain()
    {
        int n = _queue.Count;
        if (Gate != null) n = Gate(n);
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) when (!Scene.ThrowOnCallbackException) { Debug.LogException(e); }
        }
    }
}

/// <summary>Task continuations that run on the scene's main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>Runs <paramref name="continuation"/> on the current scene's main thread once the task has ended, whatever its outcome.</summary>
    public static void ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        var queue = Scene.Current.GetSystem<MainThreadQueue>();
        task.ContinueWith(t => queue.Post(() => continuation(t)), TaskScheduler.Default);
    }

    /// <summary>Runs <paramref name="continuation"/> on the current scene's main thread once the task has ended, whatever its outcome.</summary>
    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        var queue = Scene.Current.GetSystem<MainThreadQueue>();
        task.ContinueWith(t => queue.Post(() => continuation(t)), TaskScheduler.Default);
    }
}
