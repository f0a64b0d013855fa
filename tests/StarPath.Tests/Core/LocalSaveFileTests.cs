/*
 * Checks LocalSaveFile, which keeps a user id, a patient id and the encrypted record as three
 * parts of one file, each on its own line. xUnit creates the class anew for each test, so each
 * test gets an empty temporary folder that Dispose removes. Read is given the cipher because it
 * also tries the record: a text that cannot be decrypted makes the file count as damaged, and it
 * is then moved aside rather than lost.
 */
using Engine;
using System.Text;
using StarPath.Core;

namespace StarPath.Tests.Core;

public sealed class LocalSaveFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("starpath-save-").FullName;
    readonly RecordCipher cipher = new(RecordCipher.DefaultCryptoString);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each encryption uses a new IV, so two calls give different texts for the same patient. Keep
    /// the result in a variable when it is compared later.
    /// </summary>
    string Encrypted(string id = "123456") =>
        cipher.EncryptPatientData(new PatientData { initials = "AB", ID = id, sessions = Array.Empty<SessionData>() });

    [Fact]
    public void WritesTheThreePartsAndReadsThemBack()
    {
        var file = new LocalSaveFile(folder);
        string text = Encrypted();
        Assert.True(file.Write("user-uuid", "patient-uuid", text));
        Assert.Equal(Path.Combine(folder, "local_save.save"), file.FilePath);
        var nl = Environment.NewLine;
        // Comparing bytes fixes that the file has no byte-order mark, uses the platform's line end
        // and has no line end after the text.
        Assert.Equal(Encoding.UTF8.GetBytes("user-uuid" + nl + "patient-uuid" + nl + text), File.ReadAllBytes(file.FilePath));

        var content = file.Read(cipher);
        Assert.Equal(new LocalSaveContent("user-uuid", "patient-uuid", text), content);

        // a shorter text replaces the file as a whole, and no temporary file stays
        Assert.True(file.Write(null, null, "ab"));
        // Null ids become empty lines, so the text stays on the third line.
        Assert.Equal(nl + nl + "ab", File.ReadAllText(file.FilePath));
        Assert.Equal(new[] { "local_save.save" }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("\r\n", false, "")]
    [InlineData("\n", true, "")]
    [InlineData("\r", false, "\n")]
    [InlineData("\r\n", true, "\r\n")]
    public void ReadsAnyLineEndAByteOrderMarkAndATrailingLineEnd(string nl, bool bom, string trailing)
    {
        // The file is put together by hand, since Write only produces the platform's own line end.
        // A line end after the text must not become part of it, even when it is of another kind
        // than the ones before.
        string text = Encrypted();
        var bytes = Encoding.UTF8.GetBytes("u" + nl + "p" + nl + text + trailing);
        if (bom) bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();
        var file = new LocalSaveFile(folder);
        File.WriteAllBytes(file.FilePath, bytes);
        Assert.Equal(new LocalSaveContent("u", "p", text), file.Read(cipher));
    }

    [Fact]
    public void FileWithoutTextIsNotDamaged()
    {
        var file = new LocalSaveFile(folder);
        // The third part is there but empty. The cipher would refuse an empty text, so Read has to
        // accept this case without decrypting.
        File.WriteAllText(file.FilePath, "u\np\n");
        Assert.Equal(new LocalSaveContent("u", "p", ""), file.Read(cipher));
        Assert.True(file.Exists);
    }

    [Fact]
    public void NoFileGivesNothing()
    {
        using var log = Log.Capture();
        Assert.Null(new LocalSaveFile(folder).Read(cipher));
        // A missing file is an ordinary state, so it is not even logged.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void FailedWriteLeavesTheOldFileAndDoesNotThrow()
    {
        var file = new LocalSaveFile(folder);
        string first = Encrypted("111111");
        Assert.True(file.Write("u", "p", first));
        // the temporary file's place is taken by a folder, so the new content cannot be written
        Directory.CreateDirectory(file.FilePath + ".tmp");
        using var log = Log.Capture();
        Assert.False(file.Write("u", "p", Encrypted("222222")));
        Assert.Contains(log.Errors, e => e.StartsWith("Cannot write the local save file", StringComparison.Ordinal));
        // Reading back the first text shows that the failed write did not touch the old file.
        Assert.Equal(first, file.Read(cipher)!.Value.pendingData);
    }

    [Fact]
    public void WriteIntoAMissingFolderFailsCleanly()
    {
        using var log = Log.Capture();
        var file = new LocalSaveFile(Path.Combine(folder, "missing"));
        // Write does not create the folder. It reports the failure by its result and one logged
        // error, not by an exception.
        Assert.False(file.Write("u", "p", "00"));
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Each row breaks another step of reading: decrypting with the wrong key, a ciphertext one
    /// byte short (two hex digits), the hex form itself, JSON with a lone surrogate that decrypts
    /// well, missing lines, and bytes that are no UTF-8. The ciphers are made here because member
    /// data is static and cannot use the instance's field.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        var other = new RecordCipher("fedcba9876543210");
        var patient = new PatientData { ID = "123456", sessions = Array.Empty<SessionData>() };
        byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        string good = cipher.EncryptPatientData(patient);
        return new TheoryData<string, byte[]>
        {
            { "other key", U("u\np\n" + other.EncryptPatientData(patient)) },
            { "damaged text", U("u\np\n" + good[..^2]) },
            { "not hexadecimal", U("u\np\nhello world") },
            { "half a surrogate pair", U("u\np\n" + RecordCipher.ByteArrayToString(RecordCipher.EncryptStringToBytes_Aes(
                "{\"ID\":\"\\udc00\"}", Encoding.UTF8.GetBytes(RecordCipher.DefaultCryptoString)))) },
            { "one line only", U(good) },
            { "empty file", Array.Empty<byte>() },
            { "not UTF-8", new byte[] { 0x75, 0x0A, 0x70, 0x0A, 0xFF, 0xFE, 0x00 } },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileIsKeptAsideWithALoggedError(string what, byte[] bytes)
    {
        // The clock is fixed so that the name of the kept file is known, and so that both reads
        // below fall in the same second.
        var file = new LocalSaveFile(folder) { utcNow = () => new DateTime(2026, 12, 22, 1, 2, 3, DateTimeKind.Utc) };
        File.WriteAllBytes(file.FilePath, bytes);
        using var log = Log.Capture();
        Assert.Null(file.Read(cipher));
        Assert.False(file.Exists, what);
        string aside = file.FilePath + ".damaged-20261222-010203";
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var error = Assert.Single(log.Errors);
        Assert.Contains("kept aside as local_save.save.damaged-20261222-010203", error);
        // The ids and their line ends take 4 bytes in most rows, so the 16 characters after them
        // are the start of the record text, which must not appear in the log. The length check
        // keeps the range inside the array.
        if (bytes.Length > 20) Assert.DoesNotContain(Encoding.UTF8.GetString(bytes, 4, 16), error);

        // a second damaged file in the same second does not replace the first one
        File.WriteAllBytes(file.FilePath, bytes);
        Assert.Null(file.Read(cipher));
        // The plain name is taken, so the second file gets a counter at its end.
        Assert.True(File.Exists(aside + "-2"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    [Fact]
    public void DeleteRemovesTheFile()
    {
        var file = new LocalSaveFile(folder);
        file.Write("u", "p", "00");
        Assert.True(file.Delete());
        Assert.False(file.Exists);
        Assert.True(file.Delete()); // nothing to delete is not an error
    }
}
