using Engine;
using Engine.Pdf;
using StarPath.Ui;

namespace StarPath.Core;

/// <summary>
/// Sits on the screen transition that opens the manual screen: loads the general manual, named by the
/// wording key <see cref="pdfPathLocKey"/>, into the viewer of every screen that transition opens.
/// </summary>
public class PdfScreenInitializer : ScreenInitializer
{
    /// <summary>The wording key whose text is the document's file name without extension.</summary>
    public string pdfPathLocKey = "";

    /// <summary>The nearest holder above that names a session (for the usage event).</summary>
    public Component? dataHolder;

    protected override void FindSources()
    {
        for (var o = sceneObject; o != null && dataHolder == null; o = o.parent)
            dataHolder = (Component?)o.GetComponent<SessionDataHolder>() ?? o.GetComponent<ItemDataHolder>();
    }

    public override void InitializeScreen(ScreenRoot screen)
    {
        var viewer = screen.sceneObject.GetComponentInChildren<PdfViewer>(includeInactive: true);
        if (viewer == null)
        {
            Log.Error("Manual screen " + screen.id + " has no PDF viewer");
            return;
        }
        string? path = ManualFiles.DocumentPath(world.backend.platform.persistentDataPath, pdfPathLocKey);
        if (path != null) viewer.LoadDocumentFromFile(path, 0);
    }

    /// <summary>For controls: reports the general manual as opened (item 0) for the session of the holder above.</summary>
    public void LogEvent()
    {
        if (!isStarted) FindSources();
        var session = dataHolder switch
        {
            SessionDataHolder s => s.GetSessionData(),
            ItemDataHolder i when i.patientData?.sessions != null => i.GetSessionData(),
            _ => null,
        };
        if (session == null)
        {
            Log.Error("Manual opened outside a session, no usage event");
            return;
        }
        DataService.instance?.LogOpenManualEvent(session, 0);
    }
}
