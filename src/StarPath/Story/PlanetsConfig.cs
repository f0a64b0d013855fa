using Engine.Media;

namespace StarPath.Story;

/// <summary>
/// The planet configuration: which chapter (planet) plays each item, and per chapter index the
/// planet's picture, its hologram picture and its touch sound (entry 20 is the outro planet).
/// </summary>
public class PlanetsConfig
{
    /// <summary>Chapter index (0 to 19) of each item, indexed by item index (number − 1).</summary>
    public int[] planets = new int[32];
    public Sprite?[] planetSprites = Array.Empty<Sprite?>();
    public Sprite?[] holoPlanetSprites = Array.Empty<Sprite?>();
    public AudioClip?[] planetClickSounds = Array.Empty<AudioClip?>();

    public int GetPlanetFromItem(int index) => planets[index];

    /// <summary>The item indices played by a chapter, ascending.</summary>
    public List<int> GetItemsFromChapter(int chapterIndex)
    {
        var items = new List<int>();
        for (int i = 0; i < planets.Length; i++)
            if (planets[i] == chapterIndex) items.Add(i);
        return items;
    }

    /// <summary>An entry of a picture array, or null past its end.</summary>
    public Sprite? Sprite(Sprite?[] sprites, int chapterIndex) =>
        chapterIndex >= 0 && chapterIndex < sprites.Length ? sprites[chapterIndex] : null;

    public AudioClip? Clip(int chapterIndex) =>
        chapterIndex >= 0 && chapterIndex < planetClickSounds.Length ? planetClickSounds[chapterIndex] : null;
}
