using Engine;
using Engine.Media;
using Engine.Pdf;
using Engine.Ui;
using StarPath.App;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// For controls: writes the report of the session selected in the patient's file (PDF, CSV and FHIR
/// bundle in the data folder's "reports" folder, offline, from the local record) and shows the PDF in
/// the application's PDF viewer.
/// </summary>
public class SessionReportButton : Component
{
    public SessionList? sessionList;
    public Template? viewerScreenTemplate = ManualViewerScreenTemplate.report;
    /// <summary>The files written last (for the interface and the tests).</summary>
    public ReportPaths? lastReport { get; private set; }

    ScreenTransition? transition;

    protected override void Start()
    {
        transition = GetComponent<ScreenTransition>();
        sessionList ??= GetComponentInParent<ScreenRoot>()?.GetComponentInChildren<SessionList>(includeInactive: true);
    }

    public void WriteAndShow()
    {
        var patient = sessionList?.patientDataHolder?.patient;
        int index = sessionList?.selectedIndex ?? -1;
        if (patient?.sessions == null || index < 0 || index >= patient.sessions.Length)
        {
            Log.Error("Session report: no session selected");
            return;
        }
        var resources = world.Resources();
        ReportPdf.UseFonts(name => resources.LoadBytes("Fonts/" + name));
        var layer = GetComponentInParent<InterfaceLayer>();
        var config = DataService.instance?.globalConfig ?? AppScene.ExercisesConfiguration();
        try
        {
            var paths = ReportFiles.Write(world.backend.platform.persistentDataPath, patient, index,
                new MetricScale(layer?.scaleFactor ?? 1, world.backend.platform.dpi), config.exercisesWithDirection, Exercises.Exercise22Targets.Zones(), WordingService.Translate);
            lastReport = paths;
            Log.Info("Session report written: " + Path.GetFileName(paths.pdf));
            if (transition == null || viewerScreenTemplate == null) return;
            var container = GetComponentInParent<ScreenRoot>(includeInactive: true)?.container;
            transition.PushScreen(viewerScreenTemplate);
            container?.currentScreen?.sceneObject.GetComponentInChildren<PdfViewer>(includeInactive: true)?.LoadDocumentFromFile(paths.pdf, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Session report could not be written: " + e.Message);
        }
    }
}
