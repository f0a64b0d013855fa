/*
 * Runs a PdfDownloader in a headless world against a real HTTP server and checks what ends up in
 * the tablet's data folder. A test writes files into the served Manuel folder, may plant an older
 * copy in dataFolder, then calls Download, which returns once the component reports finished, so
 * the assertions read a settled folder. Errors are read through a log capture that has to be
 * opened before the download. Generated names carry a random part because the collection's tests
 * share one server folder.
 */
using Engine;
using StarPath.Core;
using StarPath.Tests.Core;

namespace StarPath.Tests.Manuals;

[Collection(ManualsCollection.Name)]
public class PdfDownloaderTests : ServiceTestBase
{
    public PdfDownloaderTests(CoreTestServer server) : base(server) { }

    string ServedPath(string name) => Path.Combine(server.folder, "Manuel", name);

    /// <summary>
    /// Returns only after finished is true, which also happens when downloads fail: the failing
    /// cases below pass through the same wait. The names are set in the Build callback that adds
    /// the component. The domain decides whether the requests reach the test server at all.
    /// </summary>
    PdfDownloader Download(string domain, params string[] names)
    {
        var (tw, _, _) = StartServices(domain);
        PdfDownloader downloader = null!;
        tw.world.Build(() =>
        {
            downloader = tw.world.CreateObject("Manuals").AddComponent<PdfDownloader>();
            downloader.toLoad = names;
        });
        Assert.True(WaitReal(tw, () => downloader.finished), "the downloads did not end");
        return downloader;
    }

    [Fact]
    public void Every_document_arrives_with_the_servers_bytes_even_over_a_longer_older_copy()
    {
        // The second name has spaces and an accent, so it arrives only if the request and the
        // server agree on how it is escaped.
        string a = "dl-a-" + Guid.NewGuid().ToString("N")[..8] + ".pdf", b = "dl b é " + Guid.NewGuid().ToString("N")[..8] + ".pdf";
        var served = RepositoryFiles.ManualBytes("Manual_Item_05.pdf");
        File.WriteAllBytes(ServedPath(a), served);
        File.WriteAllBytes(ServedPath(b), new byte[] { 1, 2, 3 });
        // an older copy, longer than the new document, must not leave its tail behind
        File.WriteAllBytes(Path.Combine(dataFolder, a), new byte[served.Length + 5000]);

        Download(server.baseUrl, a, b);

        Assert.Equal(served, File.ReadAllBytes(Path.Combine(dataFolder, a)));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(dataFolder, b)));
        Assert.Empty(Directory.GetFiles(dataFolder, "*.download"));
    }

    [Fact]
    public void A_failed_download_keeps_the_previous_copy_and_the_others_go_on()
    {
        string missing = "dl-missing-" + Guid.NewGuid().ToString("N")[..8] + ".pdf";
        string present = "dl-present-" + Guid.NewGuid().ToString("N")[..8] + ".pdf";
        File.WriteAllBytes(ServedPath(present), new byte[] { 9, 9 });
        File.WriteAllText(Path.Combine(dataFolder, missing), "previous copy");

        using var log = Log.Capture();
        // the server answers 404 for the first: its error body must not replace the copy
        Download(server.baseUrl, missing, present);

        // The missing name comes first in the list, so the arrival of the second file also shows
        // that a failure does not end the run.
        Assert.Equal("previous copy", File.ReadAllText(Path.Combine(dataFolder, missing)));
        Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(Path.Combine(dataFolder, present)));
        Assert.Contains(log.Errors, e => e.Contains(missing) && e.Contains("previous copy is kept"));
    }

    [Fact]
    public void With_the_server_unreachable_earlier_copies_stay_unchanged()
    {
        File.WriteAllText(Path.Combine(dataFolder, "Manual_General.pdf"), "offline copy");
        using var log = Log.Capture();
        Download(CoreTestServer.UnreachableUrl(), "Manual_General.pdf", "never-downloaded.pdf");
        Assert.Equal("offline copy", File.ReadAllText(Path.Combine(dataFolder, "Manual_General.pdf")));
        Assert.False(File.Exists(Path.Combine(dataFolder, "never-downloaded.pdf")));
        // the log tells a kept copy from a document this tablet never had
        Assert.Contains(log.Errors, e => e.Contains("Manual_General.pdf") && e.Contains("previous copy is kept"));
        Assert.Contains(log.Errors, e => e.Contains("never-downloaded.pdf") && e.Contains("no copy is on this tablet yet"));
    }

    [Theory]
    [InlineData("../escape.pdf")]
    [InlineData("..")]
    [InlineData("sub/inner.pdf")]
    [InlineData("sub\\inner.pdf")]
    [InlineData("a..b.pdf")]
    [InlineData("")]
    [InlineData(" lead.pdf")]
    [InlineData("c:evil.pdf")]
    [InlineData("nul\0.pdf")]
    public void Names_that_are_not_plain_file_names_are_refused_and_logged(string name)
    {
        // the served folder has a file at the escaping path: a joined path would have fetched and written it
        Directory.CreateDirectory(Path.Combine(server.folder, "Manuel", "sub"));
        File.WriteAllText(Path.Combine(server.folder, "Manuel", "sub", "inner.pdf"), "inner");
        string good = "dl-good-" + Guid.NewGuid().ToString("N")[..8] + ".pdf";
        File.WriteAllText(ServedPath(good), "good");
        // Where "../escape.pdf" would land if it were joined to the data folder: one level above
        // it.
        var outside = Path.Combine(Path.GetDirectoryName(dataFolder)!, "escape.pdf");

        using var log = Log.Capture();
        // The valid name follows the refused one, so its arrival proves that a refusal skips one
        // entry and not the rest.
        Download(server.baseUrl, name, good);

        Assert.Contains(log.Errors, e => e.Contains("not a plain file name"));
        Assert.Equal("good", File.ReadAllText(Path.Combine(dataFolder, good)));
        Assert.False(File.Exists(outside));
        Assert.False(Directory.Exists(Path.Combine(dataFolder, "sub")));
        Assert.Empty(Directory.GetFiles(dataFolder, "*inner*"));
    }

    /// <summary>
    /// Spaces and accents inside a name are accepted, and so is the marked text of a missing
    /// wording key, since it holds no separator or control character. A null name gives false
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("Manual_Item_18.pdf", true)]
    [InlineData("Manuel Général.pdf", true)]
    [InlineData("[Missing key ui.lienManuel.18 in wording].pdf", true)]
    [InlineData(".pdf", true)]
    [InlineData("../x.pdf", false)]
    [InlineData("x/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("x\n.pdf", false)]
    [InlineData(null, false)]
    public void Plain_file_names(string? name, bool plain) => Assert.Equal(plain, ManualFiles.IsPlainFileName(name));
}
