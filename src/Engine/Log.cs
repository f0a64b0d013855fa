namespace Engine;

/// <summary>
/// Diagnostic log at two levels. Lines go to the console and to every listener; tests
/// capture the lines written on their own thread with <see cref="Capture"/>.
/// Records, encrypted records and passwords must never be passed here.
/// </summary>
public static class Log
{
    public enum Level { Info, Error }

    public readonly record struct Line(Level level, string text, int threadId);

    static readonly object gate = new();
    static readonly List<Action<Line>> listeners = new();

    /// <summary>When false, lines are not written to the console (listeners still get them).</summary>
    public static bool console = true;

    public static void Info(string text) => Write(Level.Info, text);
    public static void Error(string text) => Write(Level.Error, text);

    static void Write(Level level, string text)
    {
        var line = new Line(level, text, Environment.CurrentManagedThreadId);
        Action<Line>[] copy;
        lock (gate) copy = listeners.ToArray();
        if (console)
        {
            var stamp = DateTime.Now.ToString("HH:mm:ss.fff");
            if (level == Level.Error) Console.Error.WriteLine($"{stamp} ERROR {text}");
            else Console.WriteLine($"{stamp} INFO  {text}");
        }
        foreach (var l in copy) l(line);
    }

    public static void AddListener(Action<Line> listener) { lock (gate) listeners.Add(listener); }
    public static void RemoveListener(Action<Line> listener) { lock (gate) listeners.Remove(listener); }

    /// <summary>Collects the lines logged on the calling thread until disposed.</summary>
    public static LogCapture Capture() => new(Environment.CurrentManagedThreadId);

    public sealed class LogCapture : IDisposable
    {
        volatile int thread;
        readonly List<Line> lines = new();
        readonly Action<Line> listener;

        internal LogCapture(int thread)
        {
            this.thread = thread;
            listener = l => { if (l.threadId == this.thread) lock (lines) lines.Add(l); };
            AddListener(listener);
        }

        /// <summary>Captures from now on the lines of the calling thread (a test that went on on another thread after an await).</summary>
        public void FollowThisThread() => thread = Environment.CurrentManagedThreadId;

        public IReadOnlyList<Line> Lines { get { lock (lines) return lines.ToArray(); } }
        public IEnumerable<string> Infos => Lines.Where(l => l.level == Level.Info).Select(l => l.text);
        public IEnumerable<string> Errors => Lines.Where(l => l.level == Level.Error).Select(l => l.text);
        public bool Contains(string fragment) => Lines.Any(l => l.text.Contains(fragment, StringComparison.Ordinal));
        public void Dispose() => RemoveListener(listener);
    }
}
