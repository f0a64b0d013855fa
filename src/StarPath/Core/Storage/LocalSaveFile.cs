using Engine;
using System.Text;

namespace StarPath.Core;

/// <summary>What the local save file holds: the account uuid, the patient uuid and the encrypted text.</summary>
public readonly record struct LocalSaveContent(string uuid, string patientUid, string pendingData);

/// <summary>
/// The local save file: line 1 the account uuid, line 2 the patient uuid, then the encrypted
/// record text to the end of the file (UTF-8, no byte-order mark). It buffers the text still to
/// be uploaded. Writes replace the file atomically, so a crash or a full disk never leaves a
/// half-written file in its place; a file that cannot be read back is kept aside, never lost.
/// </summary>
public sealed class LocalSaveFile
{
    public const string DefaultFileName = "local_save.save";

    static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public string FilePath { get; }

    /// <summary>The damaged-file clock; tests may set it for a fixed name.</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    public LocalSaveFile(string dataFolder, string fileName = DefaultFileName)
    {
        FilePath = Path.Combine(dataFolder, fileName);
    }

    public bool Exists => File.Exists(FilePath);

    /// <summary>
    /// Replaces the file with the given content: written to a temporary file in the same folder,
    /// flushed to disk, then renamed over the old file. Returns false, with a logged error, when
    /// the file cannot be written; the old file is then left as it was.
    /// </summary>
    public bool Write(string? uuid, string? patientUid, string cryptedData) =>
        Write(uuid, patientUid, stream =>
        {
            // encoded in chunks: the text of a large record is tens of megabytes
            using var writer = new StreamWriter(stream, utf8, 1 << 16, leaveOpen: true);
            writer.Write(cryptedData);
        });

    /// <summary>
    /// As <see cref="Write(string?, string?, string)"/>, with the encrypted text written to the file's
    /// stream by the given writer as it is produced (UTF-8 bytes, after the two header lines).
    /// </summary>
    public bool Write(string? uuid, string? patientUid, Action<Stream> writeEncrypted)
    {
        string tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                fs.Write(utf8.GetBytes((uuid ?? "") + Environment.NewLine + (patientUid ?? "") + Environment.NewLine));
                writeEncrypted(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the local save file " + FilePath + ": " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>
    /// Replaces the file with a record encrypted as it is written, and returns the encrypted text (the
    /// very bytes written, for the upload), or null, with a logged error, when the file cannot be written.
    /// </summary>
    public RecordText? WriteRecord(string? uuid, string? patientUid, RecordCipher cipher, PatientData patient)
    {
        RecordText? text = null;
        return Write(uuid, patientUid, stream => text = cipher.WriteEncryptedPatientDataAndKeep(patient, stream)) ? text : null;
    }

    /// <summary>
    /// Replaces the file with the encrypted text of a record's snapshot, and returns the text (the very
    /// bytes written), or null, with a logged error, when the file cannot be written.
    /// </summary>
    public RecordText? WriteSnapshot(string? uuid, string? patientUid, RecordCipher cipher, RecordSnapshot json)
    {
        RecordText? text = null;
        return Write(uuid, patientUid, stream => text = cipher.WriteEncryptedSnapshot(json, stream)) ? text : null;
    }

    /// <summary>As <see cref="Write(string?, string?, string)"/> with the text's bytes as they are.</summary>
    public bool Write(string? uuid, string? patientUid, RecordText cryptedData) => Write(uuid, patientUid, cryptedData.WriteTo);

    /// <summary>
    /// Reads the file. Returns null when there is none. A file that is not UTF-8 text, lacks its two
    /// header lines, or whose text does not decrypt to a patient record with this cipher is renamed
    /// to "&lt;name&gt;.damaged-&lt;UTC time&gt;" with a logged error, and null is returned: it must
    /// not be uploaded over the server's record, and it must not be lost either.
    /// </summary>
    public LocalSaveContent? Read(RecordCipher cipher)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return null;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the local save file " + FilePath + ": " + e.Message);
            return null;
        }

        string text;
        try
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = utf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            KeepAside("it is not UTF-8 text");
            return null;
        }

        if (!TrySplit(text, out string line1, out string line2, out string rest))
        {
            KeepAside("it does not hold its two header lines");
            return null;
        }
        if (rest.Length > 0 && !cipher.TryDecrypt(rest, out _, out string reason))
        {
            KeepAside("its record cannot be read, " + reason);
            return null;
        }
        return new LocalSaveContent(line1, line2, rest);
    }

    /// <summary>Deletes the file; false, with a logged error, when it cannot be deleted.</summary>
    public bool Delete()
    {
        try
        {
            File.Delete(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot delete the local save file " + FilePath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Splits the text of a save file into its two header lines (the account's and the patient's
    /// uuids) and the encrypted record; false when the two header lines are missing.
    /// </summary>
    public static bool TrySplit(string text, out string uuid, out string patientUid, out string encrypted)
    {
        int at = 0;
        string? first = ReadLine(text, ref at);
        string? second = first == null ? null : ReadLine(text, ref at);
        uuid = first ?? "";
        patientUid = second ?? "";
        // the hexadecimal text never holds white space; a trailing line end is tolerated
        encrypted = second == null ? "" : text[at..].TrimEnd();
        return second != null;
    }

    /// <summary>A line ended by "\r\n", "\n" or "\r"; null when the text ends before a line end.</summary>
    static string? ReadLine(string text, ref int at)
    {
        for (int i = at; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            string line = text[at..i];
            at = c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? i + 2 : i + 1;
            return line;
        }
        return null;
    }

    /// <summary>
    /// Keeps a text that the server refused for good: written, with its two uuids and in the same
    /// layout as the save file, to "&lt;name&gt;.refused-&lt;status&gt;-&lt;UTC time&gt;" beside it. Such a file
    /// is deleted only once the server has accepted its text (sent again after a new sign-in).
    /// Returns the kept file's path, or null (logged) when it cannot be written.
    /// </summary>
    public string? KeepRefused(string? uuid, string? patientUid, RecordText cryptedData, long status)
    {
        string target = FreeName(".refused-" + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
        var kept = new LocalSaveFile(Path.GetDirectoryName(target) ?? ".", Path.GetFileName(target));
        return kept.Write(uuid, patientUid, cryptedData) ? target : null;
    }

    /// <summary>The files kept aside by <see cref="KeepRefused"/>, oldest first.</summary>
    public IEnumerable<string> RefusedFiles()
    {
        string folder = Path.GetDirectoryName(FilePath) ?? ".";
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, Path.GetFileName(FilePath) + ".refused-*")
            .Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal) && !f.Contains(".damaged-", StringComparison.Ordinal))
            .OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f, StringComparer.Ordinal);
    }

    /// <summary>The status a kept file was refused with, read from its name; 0 when it names none.</summary>
    public static long RefusedStatusOf(string keptPath)
    {
        string name = Path.GetFileName(keptPath);
        int at = name.LastIndexOf(".refused-", StringComparison.Ordinal);
        if (at < 0) return 0;
        var rest = name.AsSpan(at + ".refused-".Length);
        int dash = rest.IndexOf('-');
        return dash > 0 && long.TryParse(rest[..dash], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out long status) ? status : 0;
    }

    string FreeName(string kind)
    {
        string stamp = utcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = FilePath + kind + stamp;
        for (int n = 2; File.Exists(target); n++) target = FilePath + kind + stamp + "-" + n;
        return target;
    }

    void KeepAside(string reason)
    {
        string target = FreeName(".damaged-");
        try
        {
            File.Move(FilePath, target);
            Log.Error("The local save file " + FilePath + " cannot be read (" + reason + "); it is kept aside as "
                + Path.GetFileName(target) + " and nothing is sent from it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The local save file " + FilePath + " cannot be read (" + reason
                + ") and cannot be kept aside: " + e.Message);
        }
    }
}
