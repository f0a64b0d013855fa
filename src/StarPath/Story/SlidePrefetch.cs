using Engine.Media;
using StarPath.Core;

namespace StarPath.Story;

/// <summary>
/// Asks the resources to decode, ahead and off the frame thread, the pictures of the slides that may
/// show next, so that building a slide only uploads them: the star map asks for a chapter's first
/// slides, the chapter players for the slides one and two moves ahead of the one shown.
/// </summary>
public static class SlidePrefetch
{
    /// <summary>How many moves ahead of the shown slide the players look.</summary>
    public const int MovesAhead = 2;

    /// <summary>A slide's pictures: the background, then the floating images.</summary>
    public static IEnumerable<string> Pictures(StorySlide s)
    {
        if (!string.IsNullOrEmpty(s.bgURL)) yield return s.bgURL;
        foreach (var image in s.images)
            if (!string.IsNullOrEmpty(image.imageURL)) yield return image.imageURL;
    }

    /// <summary>The slides one move can lead to: the link, every option of a score branch, every answer's target.</summary>
    public static IEnumerable<string> Targets(StorySlide s)
    {
        foreach (var option in (s.goToSlide ?? "").Split('|'))
        {
            var id = option.Trim();
            if (id.Length > 0 && id != "END") yield return id;
        }
        foreach (var answer in s.answers)
            if (!string.IsNullOrEmpty(answer.transitionTarget) && answer.transitionTarget != "END") yield return answer.transitionTarget;
    }

    /// <summary>
    /// The pictures of the slides within <paramref name="moves"/> moves of <paramref name="from"/>,
    /// nearest first, without those of <paramref name="from"/> itself unless <paramref name="withFirst"/>.
    /// </summary>
    public static List<string> PicturesAhead(StoryChapter chapter, string from, int moves, bool withFirst)
    {
        var pictures = new List<string>();
        var seen = new HashSet<string> { from };
        var level = new List<string> { from };
        for (int step = 0; step <= moves && level.Count > 0; step++)
        {
            var next = new List<string>();
            foreach (var id in level)
            {
                if (!chapter.slides.TryGetValue(id, out var s)) continue;
                if (step > 0 || withFirst)
                    foreach (var p in Pictures(s))
                        if (!pictures.Contains(p)) pictures.Add(p);
                foreach (var t in Targets(s))
                    if (seen.Add(t)) next.Add(t);
            }
            level = next;
        }
        return pictures;
    }

    /// <summary>Prefetches the pictures of the slides ahead of the one shown.</summary>
    public static void Ahead(IResources resources, StoryChapter? chapter, string from)
    {
        if (chapter == null) return;
        foreach (var p in PicturesAhead(chapter, from, MovesAhead, false)) resources.Prefetch(p);
    }

    /// <summary>
    /// Prefetches the pictures of a chapter's first slide and the one after, in the band's content: of
    /// its full version when it is played with its story, else of its short version when it has one
    /// (the story player plays that one with its story; the rest of a chapter without story shows no pictures).
    /// </summary>
    public static void ChapterStart(IResources resources, AgeRange band, int chapterIndex, bool withStory)
    {
        foreach (var p in ChapterStartPictures(band, chapterIndex, withStory)) resources.Prefetch(p);
    }

    /// <summary>The pictures <see cref="ChapterStart"/> asks for; none while the content is not known.</summary>
    public static List<string> ChapterStartPictures(AgeRange band, int chapterIndex, bool withStory)
    {
        var data = DataService.instance;
        int b = (int)band;
        if (data == null || b < 0 || b >= data.chapters.Length || data.chapters[b] is not { } chapters || data.firstChapterSlides[b] is not { } first) return new List<string>();
        var id = StoryChapterDataHolder.ChapterId(chapterIndex);
        var version = withStory ? id : id + "_SHORT";
        return first.TryGetValue(version, out var slide) && chapters.TryGetValue(version, out var chapter)
            ? PicturesAhead(chapter, slide, 1, true) : new List<string>();
    }
}
