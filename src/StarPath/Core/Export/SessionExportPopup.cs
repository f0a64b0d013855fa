using Engine;
using StarPath.Ui;

namespace StarPath.Core;

/// <summary>The confirmation of an export with unquoted items: its confirm button exports the session of its own holder.</summary>
public class SessionExportPopup : Component
{
    /// <summary>Not used: the confirmation does not look at the quotations again.</summary>
    public ItemListConfig ZEP20Config = SessionExportRequest.FormList(QuotationType.ZEP20);
    /// <summary>Not used.</summary>
    public ItemListConfig ZEP32Config = SessionExportRequest.FormList(QuotationType.ZEP32);
    public Template? successPopup;
    public Template? progressPopup;
    public Template? failPopup;

    /// <summary>The holder on the popup, added by the export button right after it pushed the popup.</summary>
    public SessionDataHolder? sessionDataHolder;

    protected override void Start() =>
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);

    /// <summary>For the confirm button: replaces the popup with the progress popup and exports.</summary>
    public void DoExport()
    {
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        var container = GetComponentInParent<ScreenRoot>(includeInactive: true)?.container;
        var account = AccountService.instance;
        if (container == null || account == null || progressPopup == null)
        {
            Log.Error("Error : export request failed, " + (account == null ? "no account service" : "no screen container or progress popup for " + name));
            return;
        }
        container.ReplaceScreen(progressPopup);
        account.ExportSession(sessionDataHolder, result => SessionExportOutcome.Show(container, result, successPopup, failPopup));
    }
}
