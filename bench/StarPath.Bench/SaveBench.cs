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
        sameSize = new byte[encrypted.Length];
        new Random(3).NextBytes(sameSize);
        folder = Directory.CreateTempSubdirectory("starpath-bench-").FullName;
        file = new LocalSaveFile(folder);
        Console.WriteLine("// encrypted text: " + encrypted.Length + " characters");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, recursive: true);

    public static PatientData LargePatient()
    {
        var rng = new Random(11);
        var sessions = new SessionData[40];
        for (int s = 0; s < sessions.Length; s++)
        {
            var session = new SessionData { day = 1 + s % 28, month = 1 + s % 12, year = 2024, comment = "session " + s };
            foreach (int item in new[] { 17, 18, 21 }) // items 18, 19 and 22
            {
                var traces = new List<Trace>();
                float t = 0;
                for (int stroke = 0; stroke < 30; stroke++)
                {
                    var trace = new Trace(t);
                    var p = new Vector2(rng.NextSingle() * 1000, rng.NextSingle() * 700);
                    for (int k = 0; k < 100; k++)
                    {
                        t += 0.016f + rng.NextSingle() * 0.001f;
                        p += new Vector2(rng.NextSingle() * 6 - 3, rng.NextSingle() * 6 - 3);
                        trace.points.Add(new ChronologicalPoint(t, p));
                    }
                    traces.Add(trace);
                }
                var data = session.items[item];
                data.activated = data.quoted = data.finished = true;
                data.quote = 2;
                data.registeredTraces = traces;
            }
            sessions[s] = session;
        }
        return new PatientData { initials = "AB", ID = "123456", sessions = sessions };
    }

    [Benchmark(Baseline = true, Description = "plain write of as many bytes")]
    public void PlainWrite() => File.WriteAllBytes(Path.Combine(folder, "plain.bin"), sameSize);

    [Benchmark(Description = "serialize")]
    public string Serialize() => SaveData.SerializePatient(patient);

    [Benchmark(Description = "serialize + encrypt")]
    public string SerializeAndEncrypt() => cipher.EncryptPatientData(patient);

    [Benchmark(Description = "serialize + encrypt + atomic file write")]
    public bool SaveToFile() => file.Write("user-uuid", "patient-uuid", cipher.EncryptPatientData(patient));

    [Benchmark(Description = "decrypt + read back")]
    public PatientData? DecryptAndRead() => cipher.DecryptPatientData(encrypted);
}
