using System.Collections;
using System.Text;
using Engine;
using Engine.Net;

namespace StarPath.Core;

/// <summary>One usage event waiting for the server's statistics log.</summary>
public class StatsLogEvent
{
    public string eventType = "";
    /// <summary>The JSON text of the event's data record.</summary>
    public string customData = "";
    /// <summary>Always 0: the care service's id travels inside <see cref="customData"/>.</summary>
    public int serviceId;

    public StatsLogEvent() { }

    public StatsLogEvent(string eventType, string customData)
    {
        this.eventType = eventType;
        this.customData = customData;
    }
}

/// <summary>What every usage event tells: the age band (1 to 4), the kind of device and the care service.</summary>
public class CommonEventData
{
    public int ageRange;
    public bool isTablet;
    public int serviceId;
}

public class OpenManualEventData : CommonEventData
{
    public int itemIndex;
}

public class ChapterStartEventData : CommonEventData
{
    public int chapterIndex;
    public bool withStory;
    public bool showQuotationNumbers;
}

public class SessionStartEventData : CommonEventData
{
    public bool hasAudio;
    public bool showQuotationNumbers;
    public bool noStoryMode;
}

// The statistics log: producers queue events in pendingLogs, an endless routine sends them in batches.
public partial class DataService
{
    /// <summary>The most events a batch keeps while the server cannot be reached; the oldest go first.</summary>
    public const int MaxStatsBatchEvents = 10_000;

    /// <summary>Seconds between two looks at the queue, and between a failed send and the next.</summary>
    internal float statsLogDelay = 5f;
    internal int maxStatsBatchEvents = MaxStatsBatchEvents;

    readonly List<StatsLogEvent> statsBatch = new();

    /// <summary>Events handed to the loop and not yet accepted by the server.</summary>
    public int statsBatchCount => statsBatch.Count;

    public void LogEvent(string eventType, string customData) =>
        pendingLogs.Add(new StatsLogEvent(eventType, customData));

    public void LogSessionStartEvent(SessionData sessionData)
    {
        if (!HasSession(sessionData, "session_start")) return;
        var e = Fill(new SessionStartEventData
        {
            hasAudio = sessionData.audioEnabled,
            showQuotationNumbers = sessionData.showQuotationNumbers,
            noStoryMode = !sessionData.storyEnabled,
        }, sessionData);
        LogEvent("session_start", RecordJson.Serialize(e));
    }

    public void LogChapterStartEvent(SessionData sessionData, int chapterIndex)
    {
        if (!HasSession(sessionData, "chapter_start")) return;
        var e = Fill(new ChapterStartEventData
        {
            chapterIndex = chapterIndex,
            withStory = sessionData.storyEnabled && sessionData.IsStorySelected(chapterIndex),
            showQuotationNumbers = sessionData.showQuotationNumbers,
        }, sessionData);
        LogEvent("chapter_start", RecordJson.Serialize(e));
    }

    public void LogOpenManualEvent(SessionData sessionData, int manual_index)
    {
        if (!HasSession(sessionData, "open_manual")) return;
        var e = Fill(new OpenManualEventData { itemIndex = manual_index }, sessionData);
        LogEvent("open_manual", RecordJson.Serialize(e));
    }

    static bool HasSession(SessionData? sessionData, string eventType)
    {
        if (sessionData != null) return true;
        Log.Error("Usage event " + eventType + " without a session, not logged");
        return false;
    }

    static T Fill<T>(T data, SessionData session) where T : CommonEventData
    {
        data.ageRange = (int)session.ageRange + 1;
        data.isTablet = isTablet;
        data.serviceId = AccountService.instance?.serviceId ?? 0;
        return data;
    }

    /// <summary>The text of the logs field: the batch's events as a JSON array, separated by ", ".</summary>
    public static string BatchText(IReadOnlyList<StatsLogEvent> events)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < events.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(RecordJson.Serialize(events[i]));
        }
        return sb.Append(']').ToString();
    }

    IEnumerator StatsLogLoop()
    {
        while (true)
        {
            while (pendingLogs.Count == 0) yield return new WaitSeconds(statsLogDelay);

            // send until the server has taken the batch; events queued meanwhile join it
            while (true)
            {
                foreach (var e in pendingLogs)
                {
                    Log.Info("Log Event : " + e.eventType + " " + e.customData);
                    statsBatch.Add(e);
                }
                pendingLogs.Clear();
                BoundStatsBatch();

                var form = new WebForm().AddField("logs", BatchText(statsBatch));
                WebRequest? request = null;
                WebRequestOperation? operation = null;
                try
                {
                    request = WebRequest.Post(domain + statsLogPath, form);
                    operation = request.SendWebRequest(world);
                }
                catch (Exception ex) when (ex is ArgumentException or UriFormatException or InvalidOperationException)
                {
                    Log.Error("Stats Log cannot be sent: " + ex.Message);
                }
                if (operation != null) yield return operation;

                bool sent = request != null && request.isDone && request.result == WebRequestResult.Success;
                if (sent)
                {
                    Log.Info("Stats Log sent");
                    Log.Info(request!.downloadHandler.text);
                    statsBatch.Clear();
                    request.Dispose();
                    break;
                }
                Log.Error("Stats Log error : " + (request?.error ?? "not sent"));
                Log.Error("Stats Log Result : " + (request?.isDone == true ? request.downloadHandler.text : ""));
                Log.Error("Stats Log failed, wait 5 seconds");
                request?.Dispose();
                yield return new WaitSeconds(statsLogDelay);
            }
        }
    }

    // While the server stays unreachable the batch would grow for as long as the application runs;
    // past the bound the oldest events are dropped so that memory and the request body stay bounded.
    void BoundStatsBatch()
    {
        int excess = statsBatch.Count - maxStatsBatchEvents;
        if (excess <= 0) return;
        statsBatch.RemoveRange(0, excess);
        Log.Error("Stats Log batch over " + maxStatsBatchEvents + " events: dropped the " + excess + " oldest");
    }
}
