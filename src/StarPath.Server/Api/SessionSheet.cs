using System.Globalization;
using System.Text;
using System.Text.Json;
using StarPath.Server.Storage;

namespace StarPath.Server.Api;

/// <summary>The exported session sheet: its validation and its CSV form.</summary>
internal static class SessionSheet
{
    public const int ItemCount = 32;

    private static readonly string[] StringKeys = ["N_patient", "initials", "dateCH", "fatigue", "niveau_moteur", "commentaire"];

    /// <summary>
    /// Checks that the text is a sheet: an object with the nine keys of their types and an array of
    /// exactly 32 item lines with their five keys. Returns the patient number (initials + N_patient)
    /// or null with the reason.
    /// </summary>
    public static string? Validate(string json, out string reason)
    {
        reason = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            reason = "not JSON";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "not an object"; return null; }
            foreach (string key in StringKeys)
                if (!root.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) { reason = key; return null; }
            if (!root.TryGetProperty("cooperation", out var coop) || !coop.TryGetInt32(out _)) { reason = "cooperation"; return null; }
            if (!root.TryGetProperty("zep20", out var z) || z.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { reason = "zep20"; return null; }
            if (!root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array || items.GetArrayLength() != ItemCount)
            {
                reason = "items";
                return null;
            }
            int i = 0;
            foreach (var item in items.EnumerateArray())
            {
                i++;
                if (item.ValueKind != JsonValueKind.Object
                    || !IsBool(item, "actif") || !IsBool(item, "droite") || !IsBool(item, "gauche")
                    || !item.TryGetProperty("commentaire", out var c) || c.ValueKind != JsonValueKind.String
                    || !item.TryGetProperty("score", out var s) || !s.TryGetInt32(out int score) || score is < 0 or > 3)
                {
                    reason = "item " + i;
                    return null;
                }
            }
            return root.GetProperty("initials").GetString() + root.GetProperty("N_patient").GetString();
        }
    }

    private static bool IsBool(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False;

    private static readonly string[] Header =
    [
        "export_uuid", "exported_at", "account_email", "patient_num", "N_patient", "initials", "dateCH",
        "fatigue", "niveau_moteur", "cooperation", "commentaire", "zep20",
        "item", "actif", "score", "droite", "gauche", "item_commentaire",
    ];

    /// <summary>CSV of exports, one line per item line (32 per export), with a header line.</summary>
    public static string ToCsv(IEnumerable<SessionExport> exports)
    {
        var sb = new StringBuilder();
        sb.Append(string.Join(',', Header)).Append("\r\n");
        foreach (var x in exports)
        {
            using var doc = JsonDocument.Parse(x.Sheet);
            var r = doc.RootElement;
            string[] common =
            [
                x.Uuid,
                DateTimeOffset.FromUnixTimeMilliseconds(x.ExportedAtMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                Cell(x.AccountEmail), Cell(x.PatientNum),
                Cell(r.GetProperty("N_patient").GetString()), Cell(r.GetProperty("initials").GetString()),
                Cell(r.GetProperty("dateCH").GetString()), Cell(r.GetProperty("fatigue").GetString()),
                Cell(r.GetProperty("niveau_moteur").GetString()),
                r.GetProperty("cooperation").GetInt32().ToString(CultureInfo.InvariantCulture),
                Cell(r.GetProperty("commentaire").GetString()),
                r.GetProperty("zep20").GetBoolean() ? "true" : "false",
            ];
            int n = 0;
            foreach (var item in r.GetProperty("items").EnumerateArray())
            {
                n++;
                var fields = common.Concat(
                [
                    n.ToString(CultureInfo.InvariantCulture),
                    item.GetProperty("actif").GetBoolean() ? "true" : "false",
                    item.GetProperty("score").GetInt32().ToString(CultureInfo.InvariantCulture),
                    item.GetProperty("droite").GetBoolean() ? "true" : "false",
                    item.GetProperty("gauche").GetBoolean() ? "true" : "false",
                    Cell(item.GetProperty("commentaire").GetString()),
                ]);
                sb.Append(string.Join(',', fields.Select(Quote))).Append("\r\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A text cell that came from a user: one starting with "=", "+", "-", "@", a tab or a carriage
    /// return gets a leading apostrophe, so that a spreadsheet shows it as text instead of running it
    /// as a formula. The numbers and flags the server writes itself are not text cells.
    /// </summary>
    public static string Cell(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text[0] is '=' or '+' or '-' or '@' or '\t' or '\r' ? "'" + text : text;

    /// <summary>Quotes a field when it holds a comma, a quote or a line break (quotes doubled).</summary>
    public static string Quote(string field) =>
        field.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + field.Replace("\"", "\"\"") + "\"" : field;
}
