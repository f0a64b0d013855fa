using System.Globalization;
using Hl7.Fhir.Model;
using System.Text.Json;
using Hl7.Fhir.Serialization;

namespace StarPath.Core.Reports;

/// <summary>
/// A session as a FHIR R4 collection bundle: one QuestionnaireResponse with the quotation, sides and
/// comment of every item, and one Observation per measure of the exercises. The patient is named only by
/// the pseudonymous patient code, as an identifier of the subject.
/// </summary>
public static class FhirExport
{
    /// <summary>Identifier system of the patient codes.</summary>
    public const string PatientCodeSystem = "urn:starpath:patient-code";
    /// <summary>Code system of the items and the measures.</summary>
    public const string CodeSystem = "urn:starpath:assessment";

    public static Bundle Build(SessionReport report)
    {
        var subject = new ResourceReference { Identifier = new Identifier(PatientCodeSystem, report.patientCode) };
        // a damaged date still gives a valid one: each part clamped into its range
        int year = Math.Clamp(report.year, 1, 9999), month = Math.Clamp(report.month, 1, 12);
        var when = new FhirDateTime(year, month, Math.Clamp(report.day, 1, DateTime.DaysInMonth(year, month)));
        var response = new QuestionnaireResponse
        {
            Id = "session",
            Status = QuestionnaireResponse.QuestionnaireResponseStatus.Completed,
            Subject = subject,
            Authored = when.Value,
            Questionnaire = CodeSystem + "/" + report.quotationType,
        };
        var inv = CultureInfo.InvariantCulture;
        foreach (var item in report.items.Where(i => i.activated || i.quoted))
        {
            var entry = new QuestionnaireResponse.ItemComponent { LinkId = "E_" + item.number.ToString("00", inv), Text = item.title };
            if (item.quoted) entry.Answer.Add(new QuestionnaireResponse.AnswerComponent { Value = new Integer(item.quote) });
            if (item.hasSides)
            {
                entry.Item.Add(new QuestionnaireResponse.ItemComponent { LinkId = entry.LinkId + ".left", Answer = { new QuestionnaireResponse.AnswerComponent { Value = new FhirBoolean(item.left) } } });
                entry.Item.Add(new QuestionnaireResponse.ItemComponent { LinkId = entry.LinkId + ".right", Answer = { new QuestionnaireResponse.AnswerComponent { Value = new FhirBoolean(item.right) } } });
            }
            if (item.comment.Length > 0)
                entry.Item.Add(new QuestionnaireResponse.ItemComponent { LinkId = entry.LinkId + ".comment", Answer = { new QuestionnaireResponse.AnswerComponent { Value = new FhirString(item.comment) } } });
            response.Item.Add(entry);
        }
        var bundle = new Bundle { Type = Bundle.BundleType.Collection, Id = "starpath-" + report.patientCode + "-" + report.year.ToString("0000", inv) + report.month.ToString("00", inv) + report.day.ToString("00", inv) };
        bundle.Entry.Add(new Bundle.EntryComponent { FullUrl = "urn:uuid:" + Guid.NewGuid(), Resource = response });
        foreach (var item in report.items)
            foreach (var m in item.metrics)
            {
                var obs = new Observation
                {
                    Status = ObservationStatus.Final,
                    Code = new CodeableConcept(CodeSystem, "E_" + item.number.ToString("00", inv) + "." + m.key, m.key),
                    Subject = subject,
                    Effective = when,
                    Value = new Quantity { Value = (decimal)Math.Round(m.value, 6), Unit = m.unit.Length > 0 ? m.unit : "1" },
                };
                bundle.Entry.Add(new Bundle.EntryComponent { FullUrl = "urn:uuid:" + Guid.NewGuid(), Resource = obs });
            }
        return bundle;
    }

    static readonly JsonSerializerOptions options = new JsonSerializerOptions { WriteIndented = true }.ForFhir(ModelInfo.ModelInspector);

    /// <summary>The bundle as JSON text.</summary>
    public static string ToJson(Bundle bundle) => JsonSerializer.Serialize(bundle, options);

    /// <summary>Reads a bundle back (throws on text that is not a valid bundle).</summary>
    public static Bundle Parse(string json) => JsonSerializer.Deserialize<Bundle>(json, options) ?? throw new FormatException("no bundle");
}
