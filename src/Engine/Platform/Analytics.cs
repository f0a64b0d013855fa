using System.Globalization;
using System.Text;

namespace Engine.Platform;

/// <summary>Whether the analytics client's dependencies are there, as its start-up check reports.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>The client's application instance, handed out once the dependency check succeeded.</summary>
public sealed class AnalyticsApp
{
    public AnalyticsApp(string name) => this.name = name;
    public string name { get; }
    public override string ToString() => name;
}

/// <summary>
/// Client of an analytics service: a start-up check that resolves its dependencies, user properties
/// and events. Calls may come from any thread.
/// </summary>
public interface IAnalytics
{
    /// <summary>Checks and, where it can, fixes what the client needs; completes with the status.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The default application instance; null until a check reported it available.</summary>
    AnalyticsApp? defaultInstance { get; }
    void SetUserProperty(string name, string? value);
    void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null);
}

/// <summary>
/// Analytics kept on the device: what is reported is recorded in memory and appended, one line each, to
/// "analytics.log" in the data folder. Always available.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string fileName = "analytics.log";

    public enum Kind { UserProperty, Event }

    public readonly record struct Entry(Kind kind, string name, string? value, IReadOnlyDictionary<string, object?>? parameters);

    readonly object gate = new();
    readonly List<Entry> entries = new();
    readonly Dictionary<string, string?> properties = new();
    readonly string? file;
    AnalyticsApp? app;

    /// <summary>Records into the given folder's "analytics.log"; null keeps the records in memory only.</summary>
    public LocalAnalytics(string? dataFolder)
    {
        file = dataFolder == null ? null : Path.Combine(dataFolder, fileName);
    }

    public string? logFile => file;
    public AnalyticsApp? defaultInstance { get { lock (gate) return app; } }

    public IReadOnlyList<Entry> recorded { get { lock (gate) return entries.ToArray(); } }
    public IReadOnlyDictionary<string, string?> userProperties { get { lock (gate) return new Dictionary<string, string?>(properties); } }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        // nothing to fetch or update: the local client only needs its folder
        return Task.Run(() =>
        {
            try
            {
                if (file != null) Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Analytics log folder cannot be created: {e.Message}");
                return DependencyStatus.UnavailablePermission;
            }
            lock (gate) app ??= new AnalyticsApp("[DEFAULT]");
            return DependencyStatus.Available;
        });
    }

    public void SetUserProperty(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            properties[name] = value;
            entries.Add(new Entry(Kind.UserProperty, name, value, null));
            Append($"user_property {name}={value ?? ""}");
        }
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = parameters == null ? null : new Dictionary<string, object?>(parameters);
        lock (gate)
        {
            entries.Add(new Entry(Kind.Event, name, null, copy));
            var sb = new StringBuilder("event ").Append(name);
            if (copy != null)
                foreach (var (k, v) in copy)
                    sb.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
            Append(sb.ToString());
        }
    }

    // called under the lock so that lines keep their order in the file
    void Append(string line)
    {
        if (file == null) return;
        try
        {
            var clean = line.Replace('\r', ' ').Replace('\n', ' ');
            File.AppendAllText(file, DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + " " + clean + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Analytics log could not be written: {e.Message}");
        }
    }
}
