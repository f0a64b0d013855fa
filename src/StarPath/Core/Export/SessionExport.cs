using System.Collections;
using Engine;
using Engine.Net;
using StarPath.App.Config;
using StarPath.Ui;

namespace StarPath.Core;

/// <summary>
/// The session export request: the sheet of the session that a holder designates, posted to the
/// server's "exportSession" with the signed-in account's uuid. The outcome reaches the callback once,
/// on the main thread, as a <see cref="RequestResult"/>.
/// </summary>
public static class SessionExportRequest
{
    public const string ExportPath = "exportSession";

    /// <summary>The item list of a scale form that decides <c>actif</c> and the automatic comment.</summary>
    public static ItemListConfig FormList(QuotationType quotationType) =>
        GameConfigService.instance?.GetItemListConfig(quotationType)
        ?? new((int[])(quotationType == QuotationType.ZEP20 ? DemoTables.Zep20Items : DemoTables.Zep32Items).Clone());

    /// <summary>Exports the session of the holder (its patient and session index).</summary>
    public static void ExportSession(this AccountService service, SessionDataHolder? sessionDataHolder, Action<RequestResult>? resultDelegate)
    {
        var patient = sessionDataHolder?.patientData;
        var session = sessionDataHolder?.GetSessionData();
        if (patient == null || session == null)
        {
            // nothing to export: a failure rather than a sheet of another session or a crash
            Log.Error("Error : export request failed, the holder names no session");
            resultDelegate?.Invoke(new RequestResult(errorMessage: null));
            return;
        }
        string sheet = ExportSessionData.Create(patient, session, FormList(session.quotationType)).ToJson();
        string url = (DataService.instance?.domain ?? "") + service.webServicePath + ExportPath;
        service.StartRoutine(Send(service, url, service.uuid, sheet, resultDelegate));
    }

    static IEnumerator Send(Component owner, string url, string? userUuid, string sheet, Action<RequestResult>? resultDelegate)
    {
        var form = new WebForm().AddField("userUuid", userUuid).AddField("sessionData", sheet);
        WebRequest? request = null;
        WebRequestOperation? operation = null;
        try
        {
            request = WebRequest.Post(url, form);
            operation = request.SendWebRequest(owner.world);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Error("Export request cannot be sent: " + e.Message);
        }
        if (operation != null) yield return operation;

        // the body decides, whatever the transport did: an unreachable server gives no envelope
        string body = request != null && request.isDone ? request.downloadHandler.text : "";
        request?.Dispose();
        resultDelegate?.Invoke(ServerInterface.ReadEnvelopeOrFail(body));
    }
}
