using System.Text;
using StarPath.Core.Metrics;

namespace StarPath.Core.Reports;

/// <summary>The three files of one session report.</summary>
public readonly record struct ReportPaths(string pdf, string csv, string fhir);

/// <summary>
/// Writes a session's report into the data folder's "reports" folder, offline, from the local record:
/// the PDF, the CSV of the same figures and the FHIR bundle beside them.
/// </summary>
public static class ReportFiles
{
    public const string FolderName = "reports";

    /// <summary>The base file name: the patient code (letters, digits, '-' and '_' only) and the session date.</summary>
    public static string BaseName(SessionReport r, int sessionIndex)
    {
        var code = new StringBuilder();
        foreach (var c in r.patientCode)
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_') code.Append(c);
        if (code.Length == 0) code.Append("patient");
        return $"{code}_{r.year:0000}-{r.month:00}-{r.day:00}_{sessionIndex}";
    }

    public static ReportPaths Write(string dataFolder, string fontsFolder, PatientData patient, int sessionIndex, MetricScale scale,
        IReadOnlyCollection<int> itemsWithSides, IReadOnlyList<TargetZone>? targets = null, Func<string, string?>? translate = null)
    {
        ReportPdf.UseFonts(fontsFolder);
        return Write(dataFolder, patient, sessionIndex, scale, itemsWithSides, targets, translate);
    }

    /// <summary>Writes the three files, with the fonts installed already (<see cref="ReportPdf.UseFonts(Func{string, byte[]})"/>).</summary>
    public static ReportPaths Write(string dataFolder, PatientData patient, int sessionIndex, MetricScale scale,
        IReadOnlyCollection<int> itemsWithSides, IReadOnlyList<TargetZone>? targets = null, Func<string, string?>? translate = null)
    {
        translate ??= Wording.Translate;
        var report = SessionReport.Build(patient, sessionIndex, scale, itemsWithSides, targets, translate);
        var folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        var name = BaseName(report, sessionIndex);
        var paths = new ReportPaths(Path.Combine(folder, name + ".pdf"), Path.Combine(folder, name + ".csv"), Path.Combine(folder, name + ".fhir.json"));
        ReportPdf.Write(report, paths.pdf, translate);
        WriteText(paths.csv, report.ToCsv());
        WriteText(paths.fhir, FhirExport.ToJson(FhirExport.Build(report)));
        return paths;
    }

    static void WriteText(string path, string text)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }
}
