/*
 * Walks the asset folders and reads the files found there with the engine's ImageHeader or
 * AudioFileInfo, holding pictures to one exact size per folder and sounds to a range of seconds
 * per folder.
 */
using Engine.Media;

namespace StarPath.Tests.Content;

/// <summary>The generated pictures and sounds read as the engine reads them, with the sizes the screens expect.</summary>
public sealed class ShippedMediaTests
{
    static readonly string assets = RepositoryFiles.Assets;

    [Theory]
    [InlineData("Backgrounds", 768, 1024)]
    [InlineData("Planets", 256, 256)]
    [InlineData("Rewards", 256, 360)]
    [InlineData("Passation", 160, 160)]
    [InlineData("Story/Portraits", 400, 400)]
    public void PicturesHaveTheirSize(string folder, int width, int height)
    {
        var files = Directory.GetFiles(Path.Combine(assets, folder), "*.png", SearchOption.AllDirectories);
        // An empty folder would otherwise pass, because the loop would have nothing to compare.
        Assert.NotEmpty(files);
        foreach (var f in files) Assert.Equal((width, height), ImageHeader.ReadSize(f));
    }

    [Theory]
    [InlineData("Audio", 0.8f, 15f)]
    [InlineData("Sounds", 0.03f, 2f)]
    [InlineData("Music", 10f, 40f)]
    public void SoundsHaveAPlausibleLength(string folder, float min, float max)
    {
        var files = Directory.GetFiles(Path.Combine(assets, folder));
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // The length can be null, which fails the float pattern below, so a null fails the
            // test just as a length out of range does.
            var len = AudioFileInfo.ReadLength(f);
            Assert.True(len is float l && l >= min && l <= max, $"{Path.GetFileName(f)} lasts {len} s");
        }
    }
}
