using Engine;
using StarPath.Ui;

namespace StarPath.Core;

/// <summary>
/// On the session review screen: exports the session of the holder above, after a confirmation when
/// some items of the session's form have no quotation.
/// </summary>
public class SessionExportButton : Component
{
    public ItemListConfig ZEP20Config = SessionExportRequest.FormList(QuotationType.ZEP20);
    public ItemListConfig ZEP32Config = SessionExportRequest.FormList(QuotationType.ZEP32);
    public Template? confirmPopup;
    public Template? progressPopup;
    public Template? successPopup;
    public Template? failPopup;

    SessionDataHolder? Holder => GetComponentInParent<SessionDataHolder>(includeInactive: true);

    ScreenContainer? Container => GetComponentInParent<ScreenRoot>(includeInactive: true)?.container;

    /// <summary>For controls: exports at once when every item of the form is quoted, else asks for confirmation first.</summary>
    public void Export()
    {
        var holder = Holder;
        var session = holder?.GetSessionData();
        if (holder == null || session == null)
        {
            Log.Error("Error : export request failed, no session above " + name);
            return;
        }
        var list = session.quotationType == QuotationType.ZEP20 ? ZEP20Config : ZEP32Config;
        if (AllQuoted(session, list))
        {
            DoExport();
            return;
        }
        var container = Container;
        if (container == null || confirmPopup == null)
        {
            Log.Error("Export confirmation cannot be shown from " + name);
            return;
        }
        var popup = container.PushPopup(confirmPopup);
        var copy = popup.AddComponent<SessionDataHolder>();
        copy.patientData = holder.patientData;
        copy.sessionIndex = holder.sessionIndex;
    }

    /// <summary>True when every item number of the list has a quotation in the session.</summary>
    public static bool AllQuoted(SessionData session, ItemListConfig? list)
    {
        foreach (int n in list?.enabledItems ?? Array.Empty<int>())
        {
            // numbers outside 1..32 name no item of the record
            if (n >= 1 && n <= session.items.Length && !session.items[n - 1].quoted) return false;
        }
        return true;
    }

    /// <summary>Shows the progress popup, exports, then shows the success or the failure popup in its place.</summary>
    public void DoExport()
    {
        var container = Container;
        var account = AccountService.instance;
        if (container == null || account == null || progressPopup == null)
        {
            Log.Error("Error : export request failed, " + (account == null ? "no account service" : "no screen container or progress popup for " + name));
            return;
        }
        container.PushPopup(progressPopup);
        account.ExportSession(Holder, result => SessionExportOutcome.Show(container, result, successPopup, failPopup));
    }
}

/// <summary>What both export controls do with the outcome: the success or the failure popup replaces the progress popup.</summary>
static class SessionExportOutcome
{
    public static void Show(ScreenContainer container, RequestResult result, Template? successPopup, Template? failPopup)
    {
        if (!result.success) Log.Error("Error : export request failed");
        var next = result.success ? successPopup : failPopup;
        if (container.isDestroyed) return;
        if (next == null)
        {
            container.PopScreen(); // no popup to show: at least take the progress popup away
            return;
        }
        var popup = container.ReplaceScreen(next);
        if (!result.success) popup.sceneObject.GetComponentInChildren<StarPath.Screens.ExportFailReason>(includeInactive: true)?.Show(result.errorMessage);
    }
}
