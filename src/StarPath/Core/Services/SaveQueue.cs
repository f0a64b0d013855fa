using Engine;

namespace StarPath.Core;

/// <summary>
/// Runs jobs one after the other, in the order they were given, on a thread of its own that lives
/// while there is work. The thread is a foreground one: a process whose main function returns still
/// waits for the saves under way to be on disk.
/// </summary>
sealed class SaveQueue
{
    readonly Queue<Action> jobs = new();
    readonly object gate = new();
    bool running;

    public void Enqueue(Action job)
    {
        lock (gate)
        {
            jobs.Enqueue(job);
            if (running) return;
            running = true;
        }
        new Thread(Work) { IsBackground = false, Name = "Record saves" }.Start();
    }

    void Work()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                if (jobs.Count == 0)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                job = jobs.Dequeue();
            }
            try { job(); }
            catch (Exception e)
            {
                // a job that fails must not stop the ones after it
                Log.Error("A save job failed: " + e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>Blocks until every job given so far has run.</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
        {
            while (running) Monitor.Wait(gate);
        }
    }
}
