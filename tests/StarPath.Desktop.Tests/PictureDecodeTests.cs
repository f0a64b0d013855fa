using Engine.Raylib;
using Raylib_cs;

namespace StarPath.Desktop.Tests;

/// <summary>
/// The window's picture decoder off the main thread and without a window, as the resources' workers
/// run it: any PNG colour layout becomes RGBA rows from the top, and a damaged file gives null.
/// </summary>
public class PictureDecodeTests
{
    static string TempFile(string name) => Path.Combine(Path.GetTempPath(), $"starpath-{Guid.NewGuid():N}-{name}");

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    public async Task A_picture_file_decodes_to_rgba_rows_from_the_top_on_a_worker_thread(PixelFormat stored)
    {
        var file = TempFile("decode.png");
        // 3x2: the top row white, grey, black; the bottom row black, black, white
        var img = Raylib.GenImageColor(3, 2, Color.Black);
        Raylib.ImageDrawPixel(ref img, 0, 0, Color.White);
        Raylib.ImageDrawPixel(ref img, 1, 0, new Color(128, 128, 128, 255));
        Raylib.ImageDrawPixel(ref img, 2, 1, Color.White);
        Raylib.ImageFormat(ref img, stored);
        Assert.True(Raylib.ExportImage(img, file));
        Raylib.UnloadImage(img);
        try
        {
            var loader = new RaylibTextureLoader();
            int caller = Environment.CurrentManagedThreadId;
            var (picture, thread) = await Task.Run(() => (loader.Decode(file), Environment.CurrentManagedThreadId));
            Assert.NotEqual(caller, thread);
            Assert.NotNull(picture);
            Assert.Equal((3, 2), (picture.width, picture.height));
            byte[] expected =
            [
                255, 255, 255, 255, 128, 128, 128, 255, 0, 0, 0, 255,
                0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255,
            ];
            Assert.Equal(expected, picture.rgba);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    public async Task A_damaged_picture_file_decodes_to_null_without_an_exception(byte[] content)
    {
        var file = TempFile("damaged.png");
        File.WriteAllBytes(file, content);
        try
        {
            var loader = new RaylibTextureLoader();
            Assert.Null(await Task.Run(() => loader.Decode(file)));
        }
        finally { File.Delete(file); }
    }
}
