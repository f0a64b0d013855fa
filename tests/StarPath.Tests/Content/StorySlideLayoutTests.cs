using Engine.Rendering;
using StarPath.Core;
using StarPath.Server.Content;
using StarPath.Story;
using StarPath.Tests.Story;
using StarPath.Tests.Ui;

namespace StarPath.Tests.Content;

/// <summary>
/// The shipped stories as the child sees them on a tablet held sideways, their texts measured with the
/// shipped fonts: on every story slide the texts' panels leave the pictures and each other in sight (a
/// panel over a picture hid the lantern, the moon or a character's face).
/// </summary>
[Collection(SharedStateCollection.Name)]
public class StorySlideLayoutTests
{
    public static TheoryData<AgeRange, string, int, int> Cases()
    {
        var cases = new TheoryData<AgeRange, string, int, int>();
        foreach (var band in Enum.GetValues<AgeRange>())
            foreach (var language in new[] { "fr", "en" })
                foreach (var (w, h) in new[] { (1280, 800), (1024, 768) })
                    cases.Add(band, language, w, h);
        return cases;
    }

    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x), h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void On_every_story_slide_the_texts_leave_the_pictures_and_each_other_in_sight(AgeRange band, string language, int width, int height)
    {
        var src = ContentSources.Read(Path.Combine(RepositoryFiles.Root, "content"));
        var words = src.wordings.Where(w => w.texts.ContainsKey(language)).ToDictionary(w => w.key, w => w.texts[language]);
        foreach (var (key, texts) in src.sets[(int)band].texts)
            if (texts.TryGetValue(language, out var text)) words[key] = text;
        using var table = new WordingTable(words);
        using var f = new StoryFixture(band, audio: false, width: width, height: height);
        // the texts measured as the window measures them, with the shipped fonts' own advances
        using var fonts = new Engine.Raylib.RaylibFonts(RepositoryFiles.Assets);
        f.t.backend.textMetrics = fonts;
        var player = f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, 0);
        var faults = new List<string>();
        int slides = 0;
        foreach (var (chapterId, chapter) in f.chapters)
        {
            player.currentChapterId = chapterId;
            foreach (var (slideId, slide) in chapter.slides)
            {
                if (slide.slideType != SlideType.Story) continue;
                player.currentSlideId = slideId;
                player.BuildSlide(false);
                f.t.Step(3);
                slides++;
                // the first picture is the background, under everything
                var pictures = player.container!.sceneObject.GetComponentsInChildren<SlideImageFit>().Skip(1)
                    .Select(i => (name: Path.GetFileNameWithoutExtension(i.picture!.sprite?.name ?? "?"), box: StoryTestUtil.ScreenRect(i.picture.rectTransform))).ToList();
                var panels = player.container.sceneObject.GetComponentsInChildren<SoftTextPanel>().Where(p => p.panel!.enabled)
                    .Select(p => (text: p.text!.text, box: StoryTestUtil.ScreenRect(p.panel!.rectTransform))).ToList();
                Assert.All(panels, p => Assert.DoesNotContain("missing ", p.text));
                for (int i = 0; i < panels.Count; i++)
                {
                    var (text, box) = panels[i];
                    string what = $"{chapterId}/{slideId} \"{text[..Math.Min(24, text.Length)]}\"";
                    // a sliver of a picture's square corner is allowed: the picture is round or has margins
                    foreach (var (name, picture) in pictures)
                        if (Overlap(box, picture) > 0.01f * picture.width * picture.height)
                            faults.Add($"{what} covers {Overlap(box, picture) / (picture.width * picture.height):P0} of {name}");
                    for (int j = i + 1; j < panels.Count; j++)
                        if (Overlap(box, panels[j].box) > 0) faults.Add($"{what} overlaps \"{panels[j].text[..Math.Min(24, panels[j].text.Length)]}\"");
                }
            }
        }
        Assert.True(slides > 10, $"only {slides} story slides");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
