/*
 * Builds a complete session export as JSON with ready values, so a test passes only the fields it
 * checks.
 */
using System.Text.Json.Nodes;

namespace StarPath.Server.Tests;

/// <summary>Session export sheets as the application writes them.</summary>
public static class Sheets
{
    public static JsonObject Valid(string initials = "AB", string id = "123456", string comment = "calm session", int items = 32)
    {
        var lines = new JsonArray();
        for (int i = 0; i < items; i++)
        {
            // The score cycles through 0 to 3, so i = 3 scores 3. Only i = 4 carries a comment,
            // and its comma, quotes and line break force a CSV writer to quote the cell.
            lines.Add(new JsonObject
            {
                ["actif"] = i < 20,
                ["score"] = i % 4,
                ["commentaire"] = i == 4 ? "item five, \"left\" side\nsecond line" : "",
                ["droite"] = i % 2 == 0,
                ["gauche"] = false,
            });
        }
        return new JsonObject
        {
            ["N_patient"] = id,
            ["initials"] = initials,
            ["dateCH"] = "05/03/2024",
            ["fatigue"] = "Fatigue 2",
            ["niveau_moteur"] = "Niveau 1",
            ["items"] = lines,
            ["cooperation"] = 3,
            ["commentaire"] = comment,
            ["zep20"] = true,
        };
    }
}
