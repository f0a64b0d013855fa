using System.Text.Json.Nodes;

namespace StarPath.Server.Content;

/// <summary>Builds the content document served by getData from the content source files.</summary>
public static class ContentDocumentBuilder
{
    private const int AgeBands = 4;

    /// <summary>
    /// Returns the content document as JSON text: one content set per age band, the wording tables
    /// and the device list. This version builds the minimal valid document (empty sets and tables);
    /// the content sources of <paramref name="contentDir"/> are read by the content pipeline.
    /// </summary>
    public static string Build(string contentDir)
    {
        var sets = new JsonArray();
        var ageWordings = new JsonArray();
        for (int i = 0; i < AgeBands; i++)
        {
            sets.Add(new JsonObject
            {
                ["chapters"] = new JsonArray(),
                ["slides"] = new JsonArray(),
                ["rewards"] = new JsonArray(),
            });
            ageWordings.Add(new JsonObject());
        }
        var document = new JsonObject
        {
            ["data"] = sets,
            ["wordings"] = new JsonObject
            {
                ["wordings"] = new JsonObject(),
                ["age_wordings"] = ageWordings,
            },
            ["devices"] = new JsonArray(),
        };
        return document.ToJsonString();
    }
}
