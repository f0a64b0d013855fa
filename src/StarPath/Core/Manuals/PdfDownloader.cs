using System.Collections;
using Engine;
using Engine.Net;

namespace StarPath.Core;

/// <summary>
/// Downloads the manual documents from the server's manual folder into the persistent data folder,
/// one after the other, once, when it starts. A document that cannot be downloaded keeps its previous
/// copy, so that the last good document stays readable offline; it is tried again at the next start.
/// </summary>
public class PdfDownloader : Component
{
    /// <summary>The file names to download (with their extension); each is the URL's last part and the local file's name.</summary>
    public string[] toLoad = Array.Empty<string>();
    public string pdfFolderPath = "/data/Manuel/";

    /// <summary>True once every name of <see cref="toLoad"/> has been tried.</summary>
    public bool finished { get; private set; }

    protected override void Start() => StartRoutine(Download());

    IEnumerator Download()
    {
        string folder = world.backend.platform.persistentDataPath;
        foreach (var name in toLoad ?? Array.Empty<string>())
        {
            string? target = ManualFiles.PathInDataFolder(folder, name, "download list");
            if (target == null) continue;
            string domain = DataService.instance?.domain ?? "";

            WebRequest? request = null;
            WebRequestOperation? operation = null;
            try
            {
                // the name is one path segment of the address, whatever it holds
                request = WebRequest.Get(domain + pdfFolderPath + Uri.EscapeDataString(name)).WithIdleTimeout(ServerInterface.TransferIdleTimeout);
                operation = request.SendWebRequest(world);
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
            {
                Log.Error("Manual " + name + " cannot be requested: " + e.Message);
            }
            if (operation != null) yield return operation;

            if (request != null && request.isDone && request.result == WebRequestResult.Success)
            {
                if (Replace(target, request.downloadHandler.data)) Log.Info("Manual " + name + " downloaded");
            }
            else if (request != null)
            {
                // on a tablet that never had the document there is no copy to keep, and the log says so
                string kept = File.Exists(target) ? "the previous copy is kept" : "no copy is on this tablet yet";
                Log.Error("Manual " + name + " not downloaded, " + kept + ": " + (request.error ?? "no answer"));
            }
            request?.Dispose();
        }
        finished = true;
    }

    /// <summary>
    /// Replaces the file's content as a whole: the bytes go to a temporary file that is then renamed
    /// over the old copy, so that a failed write never leaves a half document in its place.
    /// </summary>
    static bool Replace(string path, byte[] bytes)
    {
        string tmp = path + ".download";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Manual " + Path.GetFileName(path) + " cannot be written, the previous copy is kept: " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}
