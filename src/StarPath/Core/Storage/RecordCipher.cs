using Engine;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace StarPath.Core;

/// <summary>
/// The encrypted form of a patient record: AES in CBC mode with PKCS#7 padding, a fresh random IV
/// per encryption, written as lowercase hexadecimal of IV followed by the ciphertext.
/// The key is the UTF-8 bytes of the key string, a setting that every device sharing patients
/// through the server must hold alike. Neither the key, the record nor its text is ever logged.
/// </summary>
public sealed class RecordCipher
{
    /// <summary>The key string used when the settings give none.</summary>
    public const string DefaultCryptoString = "Qv7rXk2pLm9tWc4z";

    const int IvLength = 16;
    /// <summary>The key length in bytes: the cipher is AES-128.</summary>
    public const int KeyLength = 16;
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly byte[] cryptoKey;

    public RecordCipher(string cryptoString)
    {
        ArgumentNullException.ThrowIfNull(cryptoString);
        cryptoKey = Encoding.UTF8.GetBytes(cryptoString);
        // the stored texts are AES-128: a longer key would silently switch to AES-192 or AES-256,
        // whose texts no device with a 16-byte key can read
        if (cryptoKey.Length != KeyLength)
            throw new ArgumentException(
                "The record cipher key string must be " + KeyLength + " bytes long in UTF-8, it is " + cryptoKey.Length,
                nameof(cryptoString));
    }

    /// <summary>The encrypted text of a record.</summary>
    public string EncryptPatientData(PatientData patientData)
    {
        var w = new JsonTextOut(4096);
        RecordJson.Write(w, patientData);
        return ByteArrayToString(EncryptBytes(w.WrittenSpan, cryptoKey));
    }

    /// <summary>
    /// Writes and reads back a small record in every way the application does (the text of a new
    /// patient, a save's snapshot encrypted to a stream, a received text decrypted), touching no file and
    /// logging nothing. Run on a pool thread when the service starts: the first use of the writer, the
    /// reader and the cipher prepares their code, which on the frame thread held the frame that created
    /// the first patient for about 35 ms. True when the text it wrote read back as a record.
    /// </summary>
    public bool Rehearse()
    {
        var session = new SessionData();
        var trace = new Trace(0.5f);
        trace.points.Add(new ChronologicalPoint(0.5f, new System.Numerics.Vector2(1.25f, -3.5f)));
        session.items[0].registeredTraces = new List<Trace> { trace };
        var patient = new PatientData { initials = "AA", ID = "000000", sessions = new[] { session } };
        bool read = TryDecrypt(EncryptPatientData(patient), out var back, out _) && back?.sessions?.Length == 1;
        var json = Snapshot(patient);
        try { WriteEncryptedSnapshot(json, Stream.Null); }
        finally { json.Release(); }
        return read;
    }

    /// <summary>Bytes of the record's text encrypted at a time when it is written to a stream.</summary>
    const int StreamChunk = 1 << 20;

    /// <summary>
    /// Writes the encrypted text of a record to a stream as it is produced: the JSON in chunks, each
    /// chunk's whole blocks encrypted in CBC chained from the previous chunk's last block, written as
    /// lowercase hexadecimal in UTF-8; the last chunk padded. The text is exactly that of
    /// <see cref="EncryptPatientData"/> for the same IV, without the record's whole text in memory.
    /// </summary>
    public void WriteEncryptedPatientData(PatientData patientData, Stream destination) =>
        WriteEncrypted(patientData, destination, null, StreamChunk);

    /// <param name="fixedIv">The IV to use (tests compare with a known text); null draws a random one.</param>
    /// <param name="hexCopy">When given, receives the hexadecimal text in the pieces written to the stream (the same arrays).</param>
    internal void WriteEncrypted(PatientData patientData, Stream destination, byte[]? fixedIv, int chunk, List<ReadOnlyMemory<byte>>? hexCopy = null)
    {
        using var sink = new CbcHexSink(cryptoKey, destination, fixedIv, hexCopy);
        var w = new JsonTextOut(sink, chunk) { parallelRecords = true };
        RecordJson.Write(w, patientData);
        w.Flush();
        // what the writer keeps after its flush is less than a block: the padded end
        sink.Finish(w.WrittenSpan);
    }

    /// <summary>
    /// As <see cref="WriteEncryptedPatientData"/>, and gives the text written, as the very bytes
    /// written to the stream (no other copy of it is made).
    /// </summary>
    public RecordText WriteEncryptedPatientDataAndKeep(PatientData patientData, Stream destination)
    {
        var pieces = new List<ReadOnlyMemory<byte>>();
        WriteEncrypted(patientData, destination, null, StreamChunk, pieces);
        return new RecordText(pieces);
    }

    /// <summary>
    /// The record's JSON text as it stands now (written on the calling thread, sessions in parallel),
    /// in pooled pieces: what a save takes on the frame thread, so that the encryption and the file
    /// can be done on another thread while the record goes on changing.
    /// </summary>
    public static RecordSnapshot Snapshot(PatientData patientData)
    {
        var pieces = new RecordSnapshot();
        var w = new JsonTextOut(pieces, StreamChunk) { parallelRecords = true };
        RecordJson.Write(w, patientData);
        w.Flush();
        return pieces;
    }

    /// <summary>
    /// Writes the encrypted text of a snapshot to a stream (exactly the text <see cref="WriteEncryptedPatientData"/>
    /// writes for the record it was taken of) and gives the text, as the very bytes written.
    /// </summary>
    public RecordText WriteEncryptedSnapshot(RecordSnapshot json, Stream destination) =>
        WriteEncryptedSnapshot(json, destination, null, StreamChunk);

    internal RecordText WriteEncryptedSnapshot(RecordSnapshot json, Stream destination, byte[]? fixedIv, int chunk)
    {
        var pieces = new List<ReadOnlyMemory<byte>>();
        using (var sink = new CbcHexSink(cryptoKey, destination, fixedIv, pieces))
        {
            var w = new JsonTextOut(sink, chunk);
            foreach (var piece in json.Pieces) w.Raw(piece.Span);
            w.Flush();
            sink.Finish(w.WrittenSpan);
        }
        return new RecordText(pieces);
    }

    /// <summary>Encrypts the text in whole blocks as it comes, and writes their hexadecimal to the stream.</summary>
    /// <remarks>
    /// The ciphertext goes to a thread of its own that turns it into hexadecimal and writes it to the
    /// stream, so that writing one chunk overlaps the encryption of the next (CBC encryption is one
    /// chain: it cannot itself be split); at most a few chunks wait. A failure of the stream ends the
    /// text's making with that failure.
    /// </remarks>
    sealed class CbcHexSink : JsonTextOut.ISink, IDisposable
    {
        const int Waiting = 4;
        readonly Aes aes = Aes.Create();
        readonly Stream destination;
        readonly List<ReadOnlyMemory<byte>>? hexCopy;
        readonly byte[] iv = new byte[IvLength];
        readonly System.Collections.Concurrent.BlockingCollection<(byte[] buffer, int length)> full = new(Waiting);
        readonly System.Collections.Concurrent.ConcurrentQueue<byte[]> free = new();
        readonly Task writer;
        // the writer thread's hexadecimal buffer, when no copy is kept
        byte[] hex = Array.Empty<byte>();
        bool finished;

        public CbcHexSink(byte[] key, Stream destination, byte[]? fixedIv, List<ReadOnlyMemory<byte>>? hexCopy)
        {
            aes.Key = key;
            this.destination = destination;
            this.hexCopy = hexCopy;
            if (fixedIv != null) fixedIv.CopyTo(iv, 0);
            else RandomNumberGenerator.Fill(iv);
            writer = Task.Factory.StartNew(WriteAll, TaskCreationOptions.LongRunning);
            var first = Rent(IvLength);
            iv.CopyTo(first, 0);
            Send(first, IvLength);
        }

        void WriteAll()
        {
            foreach (var (buffer, length) in full.GetConsumingEnumerable())
            {
                // a kept copy needs arrays of its own; otherwise one buffer serves every chunk
                byte[] target = hexCopy != null ? GC.AllocateUninitializedArray<byte>(length * 2)
                    : hex.Length >= length * 2 ? hex : hex = new byte[Math.Max(length * 2, 2 * StreamChunk + 64)];
                Convert.TryToHexStringLower(buffer.AsSpan(0, length), target, out int n);
                free.Enqueue(buffer);
                destination.Write(target, 0, n);
                hexCopy?.Add(target.AsMemory(0, n));
            }
        }

        public int Consume(ReadOnlySpan<byte> text)
        {
            int whole = text.Length & ~15;
            if (whole == 0) return 0;
            Encrypt(text[..whole], PaddingMode.None);
            return whole;
        }

        /// <summary>Encrypts the text's end with its padding, and waits until everything is written.</summary>
        public void Finish(ReadOnlySpan<byte> rest)
        {
            Encrypt(rest, PaddingMode.PKCS7);
            finished = true;
            full.CompleteAdding();
            Wait();
        }

        void Wait()
        {
            try { writer.Wait(); }
            catch (AggregateException e) when (e.InnerException != null)
            {
                // the stream's own failure, as a direct write would have thrown it
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            }
        }

        byte[] Rent(int size) =>
            free.TryDequeue(out var buffer) && buffer.Length >= size ? buffer : new byte[Math.Max(size, StreamChunk + 64)];

        void Encrypt(ReadOnlySpan<byte> plain, PaddingMode padding)
        {
            var buffer = Rent(aes.GetCiphertextLengthCbc(plain.Length, padding));
            int n = aes.EncryptCbc(plain, iv, buffer, padding);
            // the next chunk chains from this one's last block
            buffer.AsSpan(n - IvLength, IvLength).CopyTo(iv);
            Send(buffer, n);
        }

        void Send(byte[] buffer, int length)
        {
            if (writer.IsFaulted) Wait();
            // a writer that failed takes no more: its failure is thrown here instead of waiting for room
            while (!full.TryAdd((buffer, length), 20))
                if (writer.IsCompleted) Wait();
        }

        public void Dispose()
        {
            if (!finished)
            {
                // stopped by a failure: let the writer end before the stream is closed
                full.CompleteAdding();
                try { writer.Wait(); } catch (AggregateException) { /* the failure that stopped it is already on its way */ }
            }
            full.Dispose();
            aes.Dispose();
        }
    }

    /// <summary>The record of an encrypted text, or null (with a logged error) when the text is
    /// not hexadecimal, was made with another key, is damaged, or holds no patient record.</summary>
    public PatientData? DecryptPatientData(string? encryptedString)
    {
        if (TryDecrypt(encryptedString, out var patient, out var reason)) return patient;
        Log.Error("Patient record cannot be read: " + reason);
        return null;
    }

    /// <summary>As <see cref="DecryptPatientData"/> without logging; gives the reason of a failure.</summary>
    public bool TryDecrypt(string? encryptedString, out PatientData? patient, out string reason)
    {
        patient = null;
        if (string.IsNullOrEmpty(encryptedString)) { reason = "the text is empty"; return false; }
        byte[] combined;
        try { combined = StringToByteArray(encryptedString); }
        catch (FormatException) { reason = "the text is not hexadecimal or has an odd length"; return false; }
        if (combined.Length < IvLength + 16 || (combined.Length - IvLength) % 16 != 0)
        {
            reason = "the text is too short or its length is not a whole number of blocks";
            return false;
        }
        byte[] plain;
        try { plain = DecryptBytes(combined, cryptoKey); }
        catch (CryptographicException) { reason = "it does not decrypt with this key (wrong key or damaged text)"; return false; }
        var json = PlainJson(plain);
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            reason = "it does not decrypt with this key (wrong key or damaged text)";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { reason = "the decrypted text is not a record"; return false; }
            patient = RecordJson.FromElement<PatientData>(doc.RootElement);
        }
        catch (JsonException) { reason = "the decrypted text is not valid JSON"; return false; }
        catch (InvalidOperationException)
        {
            // a string escape that names half of a surrogate pair cannot become a text
            reason = "the decrypted text holds a string that is not valid Unicode";
            return false;
        }
        // a foreign or damaged record may lack items that screens index
        patient?.PadSessionItems();
        reason = "";
        return true;
    }

    /// <summary>Encrypts the UTF-8 form of a text: returns IV followed by the ciphertext.</summary>
    public static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key) =>
        EncryptBytes(Encoding.UTF8.GetBytes(plainText), Key);

    /// <summary>Decrypts IV followed by ciphertext and decodes the plaintext as UTF-8, skipping a
    /// byte-order mark. Throws <see cref="CryptographicException"/> when the key or text is wrong.</summary>
    public static string DecryptStringFromBytes_Aes(byte[] cipherTextCombined, byte[] Key)
    {
        try
        {
            return strictUtf8.GetString(PlainJson(DecryptBytes(cipherTextCombined, Key)).Span);
        }
        catch (DecoderFallbackException e)
        {
            throw new CryptographicException("The decrypted text is not UTF-8", e);
        }
    }

    static byte[] DecryptBytes(byte[] cipherTextCombined, byte[] key)
    {
        if (cipherTextCombined.Length < IvLength) throw new CryptographicException("The text holds no IV");
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipherTextCombined.AsSpan(IvLength), cipherTextCombined.AsSpan(0, IvLength), PaddingMode.PKCS7);
    }

    /// <summary>The plaintext without a leading byte-order mark.</summary>
    static ReadOnlyMemory<byte> PlainJson(byte[] plain)
    {
        int start = plain.Length >= 3 && plain[0] == 0xEF && plain[1] == 0xBB && plain[2] == 0xBF ? 3 : 0;
        return plain.AsMemory(start);
    }

    static byte[] EncryptBytes(ReadOnlySpan<byte> plain, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        int cipherLength = aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7);
        var combined = new byte[IvLength + cipherLength];
        RandomNumberGenerator.Fill(combined.AsSpan(0, IvLength));
        aes.EncryptCbc(plain, combined.AsSpan(0, IvLength), combined.AsSpan(IvLength), PaddingMode.PKCS7);
        return combined;
    }

    /// <summary>Each byte as two lowercase hexadecimal digits, no separators.</summary>
    public static string ByteArrayToString(byte[] ba) => Convert.ToHexStringLower(ba);

    /// <summary>Pairs of hexadecimal digits (either case) to bytes. Throws <see cref="FormatException"/>
    /// for an odd length or a character that is not a hexadecimal digit.</summary>
    public static byte[] StringToByteArray(string hex) => Convert.FromHexString(hex);
}
