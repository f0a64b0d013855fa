/*
 * Builds the PDF manuals from the wordings, two tables and the text files of each language.
 * Generate first turns the tables into lookups by item number, then writes 33 documents per
 * language: the general manual and 32 item sheets. Missing content stops the run with an exception
 * instead of leaving a gap, because the lookups index their dictionaries directly.
 */
using StarPath.Server.Content;

namespace AssetGen;

/// <summary>
/// Writes the manual documents into assets/Manuel/: in each language, the general manual and
/// one sheet per item, under the file names that the wording gives ("ui.lienManuel." keys).
/// </summary>
public static class Manuals
{
    public static void Generate(ContentSources src, string contentDir, string assets)
    {
        var dir = Program.CleanFolder(assets, "Manuel");
        var words = src.wordings.ToDictionary(w => w.key, w => w.texts);
        // Column 0 is the item number and column 2 its tabs, separated by spaces; the header row
        // is skipped. GroupBy keeps the file's order, so an item's second row becomes its version
        // 2, and reordering rows renumbers versions.
        var passation = ContentSources.ReadLines(Path.Combine(contentDir, "tables", "passation.tsv")).Skip(1)
            .Select(l => l.text.Split('\t')).GroupBy(c => int.Parse(c[0]))
            .ToDictionary(g => g.Key, g => g.Select(c => c[2].Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList());
        var exercises = ContentSources.ReadLines(Path.Combine(contentDir, "tables", "inapp_exercises.txt")).Select(l => l.text.Split('\t')).ToList();
        // The first column tells the kind of row: "exercise" rows name one item each.
        var touch = exercises.Where(c => c[0] == "exercise").Select(c => int.Parse(c[1])).ToHashSet();
        // Single demands exactly one "withDirection" row, whose second column lists the items
        // separated by spaces.
        var sided = exercises.Single(c => c[0] == "withDirection")[1].Split(' ').Select(int.Parse).ToHashSet();
        int count = 0;
        foreach (var lang in src.languages)
        {
            // Throws when the key or its text in this language is missing.
            string T(string key) => words[key][lang];
            // French puts a space before the colon.
            var sep = lang == "fr" ? " : " : ": ";
            var common = ContentSources.ReadLines(Path.Combine(contentDir, "manuals", $"item.{lang}.txt"))
                .Select(l => l.text.Split('\t')).ToDictionary(c => c[0], c => c[1]);

            var general = new PdfDocument("StarPath", (0.2f, 0.33f, 0.75f));
            foreach (var (_, line) in ContentSources.ReadLines(Path.Combine(contentDir, "manuals", $"general.{lang}.txt")))
            {
                // The two-character mark chooses the style and is cut off by [2..]; a line without
                // a mark becomes a paragraph.
                if (line.StartsWith("= ")) general.Title(line[2..]);
                else if (line.StartsWith("- ")) general.Bullet(line[2..]);
                else if (line.StartsWith("§ ")) general.Heading(line[2..]);
                else general.Paragraph(line);
            }
            // Item 7 uses the keys "E_07" and "E_DESCR_07"; the two digits are part of the key.
            for (int n = 1; n <= 32; n++) general.Bullet($"{n:00}. {T($"E_{n:00}")}{sep}{T($"E_DESCR_{n:00}")}");
            // The languages share one folder, so the wording must give distinct names;
            // WriteAllBytes replaces a file of the same name.
            File.WriteAllBytes(Path.Combine(dir, T("ui.lienManuel.general") + ".pdf"), general.ToBytes());
            count++;

            for (int n = 1; n <= 32; n++)
            {
                var nn = n.ToString("00");
                var doc = new PdfDocument($"StarPath - {common["label.item"]} {nn}", (0.16f, 0.55f, 0.45f));
                doc.Title($"{common["label.item"]} {nn} - {T("E_" + nn)}");
                doc.Heading(common["label.description"]);
                doc.Paragraph(T("E_DESCR_" + nn));
                if (sided.Contains(n)) doc.Paragraph(common["label.sides"]);
                if (touch.Contains(n)) doc.Paragraph(common["label.touch"]);
                doc.Heading(common["label.versions"]);
                // An item without a row in passation.tsv throws here.
                var versions = passation[n];
                for (int v = 1; v <= versions.Count; v++)
                {
                    // Versions count from 1 in the keys but from 0 in the list: item 7, version 2
                    // reads "E_07_PDD_02" and versions[1].
                    doc.Paragraph($"{common["label.version"]} {v}{sep}{T($"E_{nn}_PDD_{v:00}")}");
                    // The tab is lower-cased to match the key, so the table may write it in
                    // capitals.
                    foreach (var tab in versions[v - 1]) doc.Bullet(T("ui.passation.tab." + tab.ToLowerInvariant()));
                }
                doc.Heading(common["label.scoring"]);
                for (int s = 0; s <= 3; s++) doc.Bullet(common["score." + s]);
                File.WriteAllBytes(Path.Combine(dir, T("ui.lienManuel." + nn) + ".pdf"), doc.ToBytes());
                count++;
            }
        }
        Console.WriteLine($"manuals written: {count} documents");
    }
}
