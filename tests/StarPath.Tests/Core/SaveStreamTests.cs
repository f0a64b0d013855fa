/*
 * Compares the streamed save with references built by simpler means. Floats go through JsonTextOut
 * and are held against the runtime's "R" format; whole records go through RecordCipher and are
 * held against Reference, which encrypts the complete JSON in one call. Ciphertext depends on the
 * IV, so these comparisons pass one fixed IV to both sides, and texts with a random IV are checked
 * by reading them back. The later tests take the same output through LocalSaveFile and into a
 * stream that runs out of room.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using StarPath.Core;
using StarPath.Tests.Core.Fixtures;

namespace StarPath.Tests.Core;

/// <summary>
/// The streamed save writes exactly what the one-shot path wrote: the same float texts, the same JSON,
/// the same cipher layout and hexadecimal, the same file.
/// </summary>
public class SaveStreamTests
{
    /// <summary>
    /// The expected text for a float. NaN and the infinities have no JSON number form and are
    /// written as 0; the invariant culture keeps the decimal point a point on any machine.
    /// </summary>
    static string RoundTrip(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";

    static string Written(float f)
    {
        var w = new JsonTextOut();
        w.Float(f);
        return w.ToString();
    }

    /// <summary>
    /// Lists floats where formatting tends to change: around 0.001 and 1e7, at the subnormal limit,
    /// and where whole numbers stop being exact. Duplicates are removed by bit pattern and not by
    /// value, which keeps 0 and -0 as separate rows.
    /// </summary>
    public static TheoryData<float> EdgeFloats()
    {
        var data = new List<float>
        {
            0f, -0f, float.Epsilon, -float.Epsilon, 1e-45f, 1.4e-44f, 1.17549421E-38f, 1.17549435E-38f, float.MaxValue, float.MinValue,
            float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.1f, 0.2f, 0.3f, 1f / 3, 2f / 3, -1.5f,
            0.001f, 0.00099999994f, 0.0010000001f, 9999999f, 9999999.5f, 1e7f, 10000001f, 8388608f, 8388607.5f, 16777216f, 16777215f,
            123456.79f, 0.016f, 0.017f, 999.99994f, 1000f, 2048f, 0.5f, 0.25f, 0.125f, 3.4e10f, 123456790f,
        };
        // Covers the powers of ten a float can hold: 1e-45 parses to the smallest subnormal and
        // 1e38 is still below the maximum.
        for (int e = -45; e <= 38; e++)
        {
            data.Add(float.Parse("1e" + e, CultureInfo.InvariantCulture));
            data.Add(-float.Parse("1e" + e, CultureInfo.InvariantCulture));
            // Adding or subtracting 1 in the bit pattern gives the neighbouring float, so each
            // power of ten is tested with the values right beside it.
            data.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(float.Parse("1e" + e, CultureInfo.InvariantCulture)) + 1));
            data.Add(BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(float.Parse("1e" + e, CultureInfo.InvariantCulture)) - 1));
        }
        // From the smallest subnormal, 2^-149, to the largest power of two a float can hold,
        // 2^127.
        for (int p = -149; p <= 127; p++) data.Add(MathF.Pow(2, p));
        // each bit pattern once: the table's rows meet (1e-45 is the smallest subnormal, 2^-1 is 0.5, ...),
        // and a row given twice would be one case skipped with a warning
        return new TheoryData<float>(data.DistinctBy(BitConverter.SingleToInt32Bits));
    }

    [Theory]
    [MemberData(nameof(EdgeFloats))]
    public void Edge_floats_are_written_as_the_round_trip_format_writes_them(float value) =>
        Assert.Equal(RoundTrip(value), Written(value));

    [Fact]
    public void Every_float_of_the_benchmark_patient_and_of_random_bit_patterns_is_written_as_before()
    {
        var patient = BenchPatient.Create();
        int fast = 0, all = 0;
        Span<byte> buffer = stackalloc byte[ShortFloat.MaxLength];
        foreach (var f in BenchPatient.Floats(patient))
        {
            Assert.Equal(RoundTrip(f), Written(f));
            all++;
            // TryFormat returns false for a value it leaves to the slower format. That is no
            // error, since the text was already checked above; it only lowers the count.
            if (ShortFloat.TryFormat(f, buffer, out _)) fast++;
        }
        // Guards against a fixture that has shrunk, with which the loop would pass while checking
        // little.
        Assert.True(all > 1_000_000, $"{all} floats");
        // the benchmark's values are those of the fast path
        Assert.True(fast > all * 0.95, $"{fast} of {all} formatted by the fast path");

        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var rng = new Random(5);
        // Even turns use raw bits: Next() fills the lower 31 and Next(2) << 31 sets the sign. Odd
        // turns scale a value between -0.5 and 0.5 by 10^-4 to 10^7, so up to 5,000,000 in size.
        for (int i = 0; i < 2_000_000; i++)
        {
            // random bit patterns (every size) and random values of the size records hold
            float f = i % 2 == 0 ? BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next(2) << 31)) : (rng.NextSingle() - 0.5f) * MathF.Pow(10, rng.Next(-4, 8));
            string expected = RoundTrip(f), got = Written(f);
            // Reports the bit pattern as well, which identifies the float exactly.
            if (expected != got) Assert.Fail($"{BitConverter.SingleToInt32Bits(f):x8}: expected {expected}, got {got}");
        }
    }

    public static TheoryData<string> Records() => new() { "new", "text with escapes", "non-finite values", "one session", "benchmark patient" };

    /// <summary>
    /// Any name without a case of its own gets the full benchmark patient, so a name added to
    /// Records needs a case here.
    /// </summary>
    static PatientData Record(string name)
    {
        switch (name)
        {
            case "new": return new PatientData();
            case "text with escapes":
                // Mixes what JSON must escape (quote, backslash, newline, control character) with
                // text of two, three and four UTF-8 bytes.
                var p = new PatientData { initials = "É\"\\\n\u0001", ID = "√ 123", sessions = new[] { new SessionData { comment = "tab\there ✓ 🌟" } } };
                return p;
            case "non-finite values":
                var q = new PatientData { sessions = new[] { new SessionData() } };
                q.sessions[0].items[3].registeredTraces = new List<Trace> { new(float.NaN) { points = { new ChronologicalPoint(float.PositiveInfinity, new Vector2(float.NaN, 1e-40f)) } } };
                return q;
            case "one session": return BenchPatient.Create(1);
            default: return BenchPatient.Create();
        }
    }

    /// <summary>Today's one-shot form: the JSON with the runtime's float format, encrypted at once, as hexadecimal.</summary>
    static string Reference(PatientData patient, byte[] iv)
    {
        // The flag keeps the short float path out, so the reference does not depend on the code
        // under test.
        var w = new JsonTextOut(roundTripFormatOnly: true);
        RecordJson.Write(w, patient);
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(RecordCipher.DefaultCryptoString);
        return Convert.ToHexStringLower([.. iv, .. aes.EncryptCbc(w.WrittenSpan, iv, PaddingMode.PKCS7)]);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_streamed_encrypted_text_is_that_of_the_one_shot_path(string record)
    {
        var patient = Record(record);
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        // Gives 00, 11, 22 up to ff: sixteen different bytes, so a misplaced IV byte would show.
        byte[] iv = Enumerable.Range(0, 16).Select(i => (byte)(i * 17)).ToArray();
        string expected = Reference(patient, iv);
        // small buffers put chunk ends at every offset of a block
        foreach (int chunk in new[] { 256, 1000, 4099, 1 << 20 })
        {
            // Of the chunk sizes, 256 is a multiple of the 16-byte block, 1000 leaves 8 over and
            // 4099 leaves 3.
            var stream = new MemoryStream();
            var kept = new List<ReadOnlyMemory<byte>>();
            cipher.WriteEncrypted(patient, stream, iv, chunk, kept);
            Assert.True(expected == Encoding.ASCII.GetString(stream.ToArray()), $"{record}, chunks of {chunk}");
            // the text kept for the upload is the bytes written
            Assert.True(expected == new RecordText(kept).ToString(), $"{record}, kept text, chunks of {chunk}");
            // and a snapshot of the record, encrypted later, writes the same text
            var snapshot = RecordCipher.Snapshot(patient);
            var later = new MemoryStream();
            var text = cipher.WriteEncryptedSnapshot(snapshot, later, iv, chunk);
            // Released only after the write has used it, yet before the kept text is compared, so
            // that text must stay readable without the snapshot.
            snapshot.Release();
            Assert.True(expected == Encoding.ASCII.GetString(later.ToArray()), $"{record}, snapshot, chunks of {chunk}");
            Assert.True(expected == text.ToString(), $"{record}, snapshot's kept text, chunks of {chunk}");
        }
        // and the random-IV text reads back to the record's text
        var streamed = new MemoryStream();
        // No IV is passed, so the text cannot be predicted and is checked by decrypting it.
        cipher.WriteEncryptedPatientData(patient, streamed);
        var back = cipher.DecryptPatientData(Encoding.ASCII.GetString(streamed.ToArray()));
        Assert.NotNull(back);
        Assert.Equal(RecordJson.Serialize(patient), RecordJson.Serialize(back));
    }

    [Fact]
    public void The_streamed_file_is_byte_for_byte_the_file_of_the_text()
    {
        var dir = Directory.CreateTempSubdirectory("starpath-stream-").FullName;
        try
        {
            var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
            var patient = Record("one session");
            byte[] iv = new byte[16];
            var text = Reference(patient, iv);
            var a = new LocalSaveFile(dir, "a.save");
            var b = new LocalSaveFile(dir, "b.save");
            // The first file receives the finished text, the second a callback that writes to the
            // stream; with the same IV the files must be equal.
            Assert.True(a.Write("user-é", "patient", text));
            Assert.True(b.Write("user-é", "patient", s => cipher.WriteEncrypted(patient, s, iv, 1 << 20)));
            Assert.Equal(File.ReadAllBytes(a.FilePath), File.ReadAllBytes(b.FilePath));
            // The temporary file must be gone once the write has succeeded.
            Assert.False(File.Exists(b.FilePath + ".tmp"));
            Assert.Equal(text, b.Read(cipher)!.Value.pendingData);

            // a record saved for upload: the text kept is the one in the file
            var c = new LocalSaveFile(dir, "c.save");
            // WriteRecord takes no IV, so its returned text can only be compared with what the
            // file holds.
            var kept = c.WriteRecord("user-é", "patient", cipher, BenchPatient.Create(6));
            Assert.NotNull(kept);
            Assert.Equal(c.Read(cipher)!.Value.pendingData, kept.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>A stream that fails once it has taken a number of bytes, as a full disk does.</summary>
sealed class FailingStream(long capacity) : Stream
{
    long taken;
    public override void Write(byte[] buffer, int offset, int count)
    {
        // Counts before comparing, so filling the capacity exactly still succeeds. The total only
        // grows, so once a write has failed, later ones fail too.
        taken += count;
        if (taken > capacity) throw new IOException("No space left on device");
    }
    public override void Flush() { }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

public class SaveStreamFailureTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5_000)]
    [InlineData(10_000_000)]
    public void A_stream_that_fails_ends_the_save_with_its_own_failure(long capacity)
    {
        // Capacity 0 fails at the first bytes, the others further into the save. The record must
        // encrypt to more than the largest capacity, or nothing would be thrown and that row would
        // fail.
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        var patient = StarPath.Tests.Core.Fixtures.BenchPatient.Create(8);
        // Assert.Throws accepts only this exact type, so an IOException wrapped in another
        // exception would fail the test.
        var e = Assert.Throws<IOException>(() => cipher.WriteEncryptedPatientData(patient, new FailingStream(capacity)));
        Assert.Contains("No space left", e.Message);
    }
}
