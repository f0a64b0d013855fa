/*
 * Times each stage of a save with a stopwatch and prints its best time beside its ratio to a
 * flushed write of as many bytes. Run builds the patient and a temporary folder, lists the stages
 * as named actions, and goes through the whole list in every round, so that a slow spell of the
 * machine is spread over the stages. The folder is deleted even if a stage throws.
 */
using System.Diagnostics;
using StarPath.Core;

namespace StarPath.Bench;

/// <summary>
/// Where the time of a save goes: each stage of the streamed save timed apart with a stopwatch
/// (best of several rounds), beside the write + flush of as many bytes, in the same run.
/// Run with "--save-sections".
/// </summary>
static class SaveSections
{
    /// <summary>
    /// Counts the text and drops it, so a stage writing here pays for serializing alone. Returning
    /// the full length reports everything as consumed.
    /// </summary>
    sealed class Discard : JsonTextOut.ISink
    {
        public long bytes;
        public int Consume(ReadOnlySpan<byte> text) { bytes += text.Length; return text.Length; }
    }

    public static void Run()
    {
        var patient = SaveBench.LargePatient();
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        string folder = Directory.CreateTempSubdirectory("starpath-sections-").FullName;
        try
        {
            var file = new LocalSaveFile(folder);
            // Encrypting once gives the size for the baseline, and also runs the serializing and
            // encrypting code before any timing starts.
            int length = cipher.EncryptPatientData(patient).Length;
            var same = new byte[length];
            new Random(3).NextBytes(same);
            // The flushed write must stay first, because the printed ratios divide by the first
            // entry.
            var stages = new (string name, Action run)[]
            {
                ("write + flush of as many bytes (baseline)", () =>
                {
                    using var fs = new FileStream(Path.Combine(folder, "flushed.bin"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
                    fs.Write(same);
                    fs.Flush(flushToDisk: true);
                }),
                ("write + flush of as many bytes to a temporary file, renamed over", () =>
                {
                    string tmp = Path.Combine(folder, "renamed.bin.tmp");
                    // The braces close the stream before the move; on Windows, renaming a file
                    // still held open with FileShare.None would fail.
                    using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                    {
                        fs.Write(same);
                        fs.Flush(flushToDisk: true);
                    }
                    File.Move(tmp, Path.Combine(folder, "renamed.bin"), overwrite: true);
                }),
                ("serialize, one thread, to a discarding sink", () =>
                {
                    var w = new JsonTextOut(new Discard(), 1 << 20);
                    RecordJson.Write(w, patient);
                    // Hands over what is still in the buffer of 1 << 20 (1,048,576); without it
                    // the tail of the text would never reach the sink.
                    w.Flush();
                }),
                ("serialize, sessions in parallel, to a discarding sink", () =>
                {
                    // Differs from the stage before only in parallelRecords, so the two times show
                    // what running the sessions in parallel gains.
                    var w = new JsonTextOut(new Discard(), 1 << 20) { parallelRecords = true };
                    RecordJson.Write(w, patient);
                    w.Flush();
                }),
                ("serialize + encrypt + hex to a null stream", () => cipher.WriteEncryptedPatientData(patient, Stream.Null)),
                ("file only: streamed to the file", () => file.Write("user-uuid", "patient-uuid", s => cipher.WriteEncryptedPatientData(patient, s))),
                ("streamed save: file + upload text", () => file.WriteRecord("user-uuid", "patient-uuid", cipher, patient)),
                ("SavePatientData, frame thread: the JSON snapshot", () => RecordCipher.Snapshot(patient).Release()),
                ("SavePatientData, both threads: snapshot, then file + upload text", () =>
                {
                    var json = RecordCipher.Snapshot(patient);
                    file.WriteSnapshot("user-uuid", "patient-uuid", cipher, json);
                    // Released only after the file is written, because WriteSnapshot reads from
                    // the snapshot.
                    json.Release();
                }),
            };
            const int rounds = 7;
            var best = new double[stages.Length];
            // Starting from the largest value lets the first round always replace it.
            Array.Fill(best, double.MaxValue);
            for (int r = 0; r < rounds; r++)
            {
                for (int i = 0; i < stages.Length; i++)
                {
                    // Collects the garbage of the previous stage before the clock starts, so that
                    // it is not charged to this one.
                    GC.Collect();
                    var sw = Stopwatch.StartNew();
                    stages[i].run();
                    // Keeps the minimum, which is least disturbed by other activity: rounds of 12,
                    // 9 and 10 ms leave 9.
                    best[i] = Math.Min(best[i], sw.Elapsed.TotalMilliseconds);
                }
            }
            Console.WriteLine($"// best of {rounds} rounds; ratio to the write + flush of as many bytes ({length} characters)");
            // With a baseline of 20 ms, a stage of 30 ms prints 1.50x; the baseline itself prints
            // 1.00x.
            for (int i = 0; i < stages.Length; i++)
                Console.WriteLine($"{stages[i].name,-60} {best[i],8:F1} ms  {best[i] / best[0],5:F2}x");
        }
        finally { Directory.Delete(folder, true); }
    }
}
