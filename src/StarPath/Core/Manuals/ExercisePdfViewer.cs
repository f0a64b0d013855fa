using Engine;
using Engine.Pdf;
using StarPath.Ui;

namespace StarPath.Core;

/// <summary>On an item screen: opens the item's instruction document, downloaded into the data folder, in the viewer screen.</summary>
public class ExercisePdfViewer : Component
{
    public ItemDataHolder? itemDataHolder;
    public ScreenRoot? screenRoot;
    /// <summary>The viewer screen's template; it holds a <see cref="PdfViewer"/>.</summary>
    public Template? pdfViewerScreen;

    protected override void Start() => FindCollaborators();

    void FindCollaborators()
    {
        itemDataHolder ??= GetComponentInParent<ItemDataHolder>(includeInactive: true);
        screenRoot ??= GetComponentInParent<ScreenRoot>(includeInactive: true);
    }

    /// <summary>For controls: pushes the viewer screen, loads the item's document at its first page and reports the manual as opened.</summary>
    public void OpenInstructionPdf()
    {
        FindCollaborators();
        var container = screenRoot?.container;
        if (itemDataHolder == null || container == null || pdfViewerScreen == null)
        {
            Log.Error("Instruction document cannot be opened: " + (itemDataHolder == null ? "no item holder above "
                : container == null ? "no screen container for " : "no viewer screen template on ") + name);
            return;
        }
        int itemNumber = itemDataHolder.itemIndex + 1;
        var screen = container.PushScreen(pdfViewerScreen);
        var viewer = screen.sceneObject.GetComponentInChildren<PdfViewer>(includeInactive: true);
        string? path = ManualFiles.ItemDocumentPath(world.backend.platform.persistentDataPath, itemNumber);
        if (viewer == null) Log.Error("Manual screen " + screen.id + " has no PDF viewer");
        else if (path != null) viewer.LoadDocumentFromFile(path, 0);
        DataService.instance?.LogOpenManualEvent(itemDataHolder.GetSessionData(), itemNumber);
    }
}
