using System.Runtime;
using Engine;

namespace StarPath.Desktop;

/// <summary>
/// The runtime's record of the code a start runs, played back by the next start: the methods it names
/// are compiled on other cores ahead of the frame thread, which then finds them ready. A start records
/// into a file of its own and that record becomes the one played back only once the start screen shows
/// the services, so that a run cut short (a one-frame run, a crash) never replaces a whole start's
/// record with part of one.
/// </summary>
public static class StartupProfile
{
    public const string playedFile = "startup.jitprofile";
    public const string recordingFile = "startup-recording.jitprofile";

    static string? folder;

    /// <summary>Plays back the last whole start's record, if any, and records this start. Call first thing.</summary>
    public static void Begin(string cacheFolder)
    {
        try
        {
            Directory.CreateDirectory(cacheFolder);
            string played = Path.Combine(cacheFolder, playedFile), recording = Path.Combine(cacheFolder, recordingFile);
            // the runtime plays back and records under one name: the recording starts as a copy of the played record
            if (File.Exists(played)) File.Copy(played, recording, overwrite: true);
            else File.Delete(recording);
            ProfileOptimization.SetProfileRoot(cacheFolder);
            ProfileOptimization.StartProfile(recordingFile);
            folder = cacheFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Start-up record unavailable: {e.Message}");
        }
    }

    /// <summary>The start is complete: its record is written (off the frame thread) and becomes the one the next start plays back.</summary>
    public static Task End()
    {
        if (folder is not { } f) return Task.CompletedTask;
        folder = null;
        return Task.Run(() =>
        {
            try
            {
                // a null name stops the recording and writes it out
                ProfileOptimization.StartProfile(null);
                string recording = Path.Combine(f, recordingFile);
                if (File.Exists(recording) && new FileInfo(recording).Length > 0)
                    File.Move(recording, Path.Combine(f, playedFile), overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Start-up record not kept: {e.Message}");
            }
        });
    }
}
