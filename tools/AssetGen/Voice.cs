using StarPath.Server.Content;

namespace AssetGen;

/// <summary>
/// Reads the French texts of the two younger bands aloud with espeak-ng and stores each clip
/// as "Audio/" + its wording key, compressed to Ogg Vorbis.
/// </summary>
public static class Voice
{
    public static void Generate(ContentSources src, string assets)
    {
        var dir = Program.CleanFolder(assets, "Audio");
        var lang = src.languages[0];
        var done = new HashSet<string>();
        var tmp = Path.Combine(Path.GetTempPath(), "starpath-voice.wav");
        foreach (var band in new[] { 0, 1 })
        {
            var set = src.sets[band];
            foreach (var key in set.spokenKeys)
            {
                if (!done.Add(key)) continue;
                var text = set.texts.TryGetValue(key, out var t) ? t[lang]
                    : src.wordings.FirstOrDefault(w => w.key == key)?.texts[lang]
                    ?? src.sets.Select(s => s.texts.GetValueOrDefault(key)).FirstOrDefault(x => x != null)?[lang]
                    ?? throw new InvalidOperationException("no text for " + key);
                Sounds.Run("espeak-ng", "-v", "fr", "-s", "140", "-p", "55", "-w", tmp, text);
                Sounds.Encode(tmp, Path.Combine(dir, key + ".ogg"), 0);
            }
        }
        File.Delete(tmp);
        Console.WriteLine($"voice written: {done.Count} clips");
    }
}
