namespace Engine;

/// <summary>Continuations of background tasks that run on a world's main thread, in its frame step.</summary>
public static class MainThreadTasks
{
    /// <summary>Runs the continuation in the first frame step after the task ended (whatever its outcome).</summary>
    public static void ContinueOnMainThread(this Task task, World world, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(world);
        task.ContinueWith(t => world.Post(() => continuation(t)), TaskScheduler.Default);
    }

    public static void ContinueOnMainThread<T>(this Task<T> task, World world, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(world);
        task.ContinueWith(t => world.Post(() => continuation(t)), TaskScheduler.Default);
    }
}
