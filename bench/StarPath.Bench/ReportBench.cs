/*
 * Measures what a session report costs beyond writing its text to disk. Setup prepares a patient,
 * the report fonts, a temporary folder and a finished CSV text; the benchmarks then write that
 * text as it is, build it again before writing, or produce the whole set of report files. All of
 * them write into the same folder, which Cleanup deletes with its contents.
 */
using BenchmarkDotNet.Attributes;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;
using StarPath.Exercises;

namespace StarPath.Bench;

/// <summary>
/// The session report of a 32-item session with three exercises of 3,000 points (PDF, CSV and FHIR
/// bundle, measures computed from the strokes) against writing the same CSV text alone.
/// </summary>
[MemoryDiagnoser]
public class ReportBench
{
    PatientData patient = null!;
    string folder = "";
    string csv = "";
    readonly TargetZone[] zones = Exercise22Targets.Zones();
    static readonly int[] withSides = { 5, 12 };

    [GlobalSetup]
    public void Setup()
    {
        patient = StarPath.Tests.Core.Fixtures.BenchPatient.Create(1);
        var s = patient.sessions![0];
        // Every item is made active and gets a comment and a quote that cycles through 0 to 3, so
        // item 6 gets 2.
        for (int i = 0; i < s.items.Length; i++)
        {
            var item = s.items[i];
            item.activated = item.quoted = true;
            item.quote = i % 4;
            item.comment = "observation " + i;
        }
        folder = Directory.CreateTempSubdirectory("starpath-report-bench-").FullName;
        // The fonts are read from the source tree, so they must be registered here, before
        // WholeReport needs them.
        ReportPdf.UseFonts(Path.Combine(RepositoryRoot(), "assets", "Fonts"));
        csv = SessionReport.Build(patient, 0, new MetricScale(1.5f, 160), withSides, zones, Words).ToCsv();
        Console.WriteLine("// CSV: " + csv.Length + " characters");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns each key as its own wording, so the report needs no loaded wordings.
    /// </summary>
    static string? Words(string key) => key;

    /// <summary>
    /// Climbs from the folder of the running program until one contains StarPath.sln, so it does
    /// not depend on how deep the output folder lies. Past the drive's root, Parent is null, the
    /// loop ends and the method throws.
    /// </summary>
    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "StarPath.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Benchmark(Baseline = true, Description = "the CSV text written alone")]
    public void CsvAlone() => File.WriteAllText(Path.Combine(folder, "alone.csv"), csv);

    [Benchmark(Description = "measures + CSV written")]
    public void MeasuresAndCsv() =>
        File.WriteAllText(Path.Combine(folder, "measured.csv"), SessionReport.Build(patient, 0, new MetricScale(1.5f, 160), withSides, zones, Words).ToCsv());

    /// <summary>
    /// Takes the same scale, sides, zones and wordings as the CSV benchmarks, so the difference
    /// lies in the files produced.
    /// </summary>
    [Benchmark(Description = "whole report: measures, PDF, CSV and FHIR bundle")]
    public ReportPaths WholeReport() => ReportFiles.Write(folder, patient, 0, new MetricScale(1.5f, 160), withSides, zones, Words);
}
