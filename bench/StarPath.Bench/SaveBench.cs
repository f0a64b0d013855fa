/*
 * Compares the ways of saving one large patient with plainly writing as many bytes. Setup creates
 * the patient, encrypts it once to learn the size, and opens a save file in a temporary folder
 * that Cleanup deletes. The benchmarks then cover the whole save, its two halves on either side of
 * the JSON snapshot, and single stages such as serializing or decrypting.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using StarPath.Core;

namespace StarPath.Bench;

/// <summary>
/// Serializing and encrypting a large patient (40 sessions, each with traces of 3 exercises of
/// 3,000 points) against a plain write of as many bytes as its encrypted text has.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    PatientData patient = null!;
    RecordCipher cipher = null!;
    byte[] sameSize = Array.Empty<byte>();
    string encrypted = "";
    string folder = "";
    LocalSaveFile file = null!;

    [GlobalSetup]
    public void Setup()
    {
        patient = LargePatient();
        cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        encrypted = cipher.EncryptPatientData(patient);
        // One byte for each character of the encrypted text, which is hex and so takes one byte a
        // character on disk.
        sameSize = new byte[encrypted.Length];
        new Random(3).NextBytes(sameSize);
        folder = Directory.CreateTempSubdirectory("starpath-bench-").FullName;
        file = new LocalSaveFile(folder);
        Console.WriteLine("// encrypted text: " + encrypted.Length + " characters");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Shared with SaveSections, so both measure the same patient.
    /// </summary>
    public static PatientData LargePatient() => StarPath.Tests.Core.Fixtures.BenchPatient.Create();

    [Benchmark(Description = "plain write of as many bytes")]
    public void PlainWrite() => File.WriteAllBytes(Path.Combine(folder, "plain.bin"), sameSize);

    /// <summary>
    /// Unlike PlainWrite, this waits until the system has passed the data on to the disk, a cost
    /// the real save also bears; that makes it the fairer baseline.
    /// </summary>
    [Benchmark(Baseline = true, Description = "plain write + flush to disk of as many bytes")]
    public void PlainWriteAndFlush()
    {
        using var fs = new FileStream(Path.Combine(folder, "flushed.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        fs.Write(sameSize);
        fs.Flush(flushToDisk: true);
    }

    [Benchmark(Description = "SavePatientData: streamed to the file (serialize, encrypt, hex, flush, rename) + upload text")]
    public RecordText? StreamedSave() => file.WriteRecord("user-uuid", "patient-uuid", cipher, patient);

    [Benchmark(Description = "SavePatientData's part on the frame thread: the JSON snapshot (sessions in parallel)")]
    public long FrameThreadSnapshot()
    {
        var json = RecordCipher.Snapshot(patient);
        // The length is read before Release, after which the snapshot must no longer be used.
        long n = json.Length;
        json.Release();
        return n;
    }

    [Benchmark(Description = "SavePatientData's part on the save thread: snapshot encrypted to the file + upload text")]
    public RecordText? SaveThreadWrite()
    {
        // The snapshot is taken inside the measurement, so this figure also contains the cost
        // shown by FrameThreadSnapshot; subtract that to get the save thread's share.
        var json = RecordCipher.Snapshot(patient);
        var text = file.WriteSnapshot("user-uuid", "patient-uuid", cipher, json);
        json.Release();
        return text;
    }

    /// <summary>
    /// The save file supplies the stream and the cipher writes into it, so the encrypted text need
    /// not exist as one string, as it does in SaveToFile.
    /// </summary>
    [Benchmark(Description = "streamed to the file only")]
    public bool StreamedFileOnly() => file.Write("user-uuid", "patient-uuid", s => cipher.WriteEncryptedPatientData(patient, s));

    [Benchmark(Description = "serialize")]
    public string Serialize() => SaveData.SerializePatient(patient);

    [Benchmark(Description = "serialize + encrypt")]
    public string SerializeAndEncrypt() => cipher.EncryptPatientData(patient);

    [Benchmark(Description = "one-shot: serialize + encrypt + atomic file write (the former save)")]
    public bool SaveToFile() => file.Write("user-uuid", "patient-uuid", cipher.EncryptPatientData(patient));

    /// <summary>
    /// Starts from the text encrypted in Setup, so no disk access is included.
    /// </summary>
    [Benchmark(Description = "decrypt + read back")]
    public PatientData? DecryptAndRead() => cipher.DecryptPatientData(encrypted);
}

