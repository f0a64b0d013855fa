/*
 * Builds a JSON content document in memory from three counts and returns it as one string, which
 * the parsing benchmarks take as input. Each set holds its chapters in order, all their slides in
 * random order and 30 rewards; a slide is tied to its chapter only by its chapterId. Every set
 * repeats the same ids, so an id is meaningful only within its set.
 */
using System.Text.Json.Nodes;

namespace StarPath.Bench;

/// <summary>A content document of the usual shape: story, instruction and exercise slides with texts, images and answers.</summary>
public static class ContentDocumentGenerator
{
    /// <summary>
    /// Slide ids join a two-digit chapter and a three-digit slide number: chapter 3, slide 7 gives
    /// "S_03007". They stay unique within a set up to 100 chapters of 1,000 slides each; beyond
    /// that the padding no longer keeps the two numbers apart.
    /// </summary>
    public static string Generate(int sets, int chapters, int slidesPerChapter)
    {
        // The fixed seed makes the same counts give the same document. All random values and the
        // shuffle draw from this one sequence, so adding or removing a draw changes everything
        // after it.
        var rng = new Random(7);
        var data = new JsonArray();
        for (int s = 0; s < sets; s++)
        {
            var chapterArray = new JsonArray();
            var slideArray = new JsonArray();
            for (int c = 0; c < chapters; c++)
            {
                string chapterId = "C_" + c.ToString("00");
                chapterArray.Add(new JsonObject
                {
                    ["id"] = chapterId, ["name"] = "chapter." + c, ["description"] = "chapter.desc." + c,
                    ["zepType"] = c % 3, ["planetImageUrl"] = "Planets/planet" + c,
                });
                for (int k = 0; k < slidesPerChapter; k++)
                {
                    // The kinds repeat every ten slides: 4, 14, 24 are instructions, 5, 15, 25 are
                    // exercises and the rest stories, so 60 slides give 6, 6 and 48.
                    string type = k % 10 == 5 ? "exo" : k % 10 == 4 ? "instruction" : "story";
                    var slide = new JsonObject
                    {
                        ["id"] = "S_" + c.ToString("00") + k.ToString("000"),
                        ["chapterId"] = chapterId,
                        ["audio"] = "",
                        ["backgroundURL"] = "Backgrounds/bg" + rng.Next(40),
                        ["backgroundAnchorType"] = "mid",
                        ["zepNumber"] = type == "exo" ? 1 + rng.Next(32) : 0,
                        ["slideType"] = type,
                        ["goToSlide"] = k + 1 == slidesPerChapter ? "END" : "S_" + c.ToString("00") + (k + 1).ToString("000"),
                        ["texts"] = new JsonArray(
                            new JsonObject
                            {
                                ["content"] = "T_" + c + "_" + k, ["alignment"] = "center", ["position"] = "40|40|top|12,5",
                                ["textColor"] = "#ffffff", ["haloStyle"] = "soft",
                            }),
                        ["images"] = new JsonArray(
                            new JsonObject { ["imageURL"] = "Images/img" + rng.Next(80), ["anchorType"] = "bot", ["timers"] = "" }),
                        ["answers"] = k % 10 == 9
                            ? new JsonArray(new JsonObject { ["content"] = "ui.yes", ["transitionTarget"] = "S_000" })
                            : new JsonArray(),
                    };
                    slideArray.Add(slide);
                }
            }
            // slides of a set are not sorted by chapter in the document
            var shuffled = slideArray.Select(n => n!.DeepClone()).OrderBy(_ => rng.Next()).ToList();
            // A JsonNode can have only one parent and the slides already belong to slideArray, so
            // the new array takes clones; adding the slides themselves would throw.
            var slides = new JsonArray(shuffled.ToArray());
            var rewards = new JsonArray();
            for (int r = 0; r < 30; r++) rewards.Add(new JsonObject { ["category"] = "cards.cat" + r % 4, ["name"] = "card" + r });
            data.Add(new JsonObject { ["chapters"] = chapterArray, ["slides"] = slides, ["rewards"] = rewards });
        }
        // The wordings are left empty, so text keys such as "T_0_0" have no translation in this
        // document.
        var root = new JsonObject
        {
            ["data"] = data,
            ["wordings"] = new JsonObject { ["wordings"] = new JsonObject(), ["age_wordings"] = new JsonArray() },
            ["devices"] = new JsonArray("Tab S7"),
        };
        return root.ToJsonString();
    }
}
