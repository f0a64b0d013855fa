using System.Collections;
using Engine;
using Engine.Net;
using Engine.Rendering;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Screens.Status;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>Whether the server answered the last time it was asked.</summary>
public enum ServerState { Unknown, Reachable, Unreachable }

/// <summary>
/// The status line of the home screen: whether the server answers (asked every
/// <see cref="probeInterval"/> seconds with the version request, which is small), whether the content
/// has been received, and and what the upload of the current patient's record is doing.
/// </summary>
public class HomeStatusLine : Component
{
    public KitStatusItem? server;
    public KitStatusItem? content;
    public KitStatusItem? records;
    public float probeInterval = 15;
    public string probePath = "/service/getVersion";

    public ServerState serverState { get; private set; }

    Routine? probe;

    // routines end while their object is hidden (a screen over the home screen): the probe starts
    // again each time the line is shown
    protected override void OnEnable() => probe = StartRoutine(Probe());

    protected override void OnDisable()
    {
        StopRoutine(probe);
        probe = null;
    }

    IEnumerator Probe()
    {
        while (true)
        {
            var domain = DataService.instance?.domain;
            if (!string.IsNullOrEmpty(domain))
            {
                WebRequest? request = null;
                WebRequestOperation? operation = null;
                try
                {
                    request = WebRequest.Get(domain + probePath);
                    operation = request.SendWebRequest(world);
                }
                catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
                {
                    serverState = ServerState.Unreachable;
                }
                if (operation != null) yield return operation;
                if (request != null)
                {
                    serverState = request.result == WebRequestResult.Success ? ServerState.Reachable : ServerState.Unreachable;
                    request.Dispose();
                }
            }
            float waited = 0;
            while (waited < probeInterval)
            {
                waited += clock.unscaledDeltaTime;
                yield return null;
            }
        }
    }

    static string Tr(string key) => Translation.Translate(key);

    protected override void Update()
    {
        var save = SaveService.instance;
        // an upload that keeps failing says as much about the server as the probe
        var state = save is { uploadState: UploadState.WaitingToRetry } ? ServerState.Unreachable : serverState;
        server?.Set(state switch
        {
            ServerState.Reachable => Tr("ui.status.server.ok"),
            ServerState.Unreachable => Tr("ui.status.server.off"),
            _ => Tr("ui.status.server.checking"),
        }, state switch
        {
            ServerState.Reachable => T.success,
            ServerState.Unreachable => T.error,
            _ => T.inkOnDarkMuted,
        });
        bool received = DataService.instance is { dataReceived: true };
        content?.Set(Tr(received ? "ui.status.content.ok" : "ui.status.content.waiting"), received ? T.success : T.warning);
        // the fate of the current patient's record: waiting with the count, sent, confirmed with the time, refused with the reason
        records?.Set(UploadStatus.Describe(save, WordingService.Translate), UploadStatus.ColorOf(UploadStatus.KindOf(save)));
    }

    /// <summary>The colour of a dot, for the tests.</summary>
    public static Color ColorOf(KitStatusItem item) => item.dot?.color ?? Color.black;
}
