/*
 * Checks how RecordCipher turns a patient record into hexadecimal AES text and back. The texts
 * come from the cipher itself, from a fixed sample made by another AES tool, and from plaintexts
 * encrypted directly with EncryptStringToBytes_Aes to reach cases an ordinary save does not give.
 * Whole records are compared by their serialized JSON, so a change in what SaveData writes shows
 * up here too. Tests that look at the logged errors open Log.Capture before the call they check.
 */
using Engine;
using System.Security.Cryptography;
using System.Text;
using StarPath.Core;

namespace StarPath.Tests.Core;

public class RecordCipherTests
{
    /// <summary>
    /// Must match the serializer's output character for character, including member order and the
    /// absence of spaces. ToolEncrypted holds this same text, so changing one means making the
    /// other again.
    /// </summary>
    const string RecordJson32 =
        "{\"initials\":\"AB\",\"ID\":\"123456\",\"sessions\":[],\"cardUnlockLevels\":[1,0,0,0],"
        + "\"storyPlayCount\":[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,3]}";

    // RecordJson32 encrypted by an independent AES tool with the default key string's UTF-8 bytes
    // and the IV 00 01 .. 0f
    const string ToolEncrypted =
        "000102030405060708090a0b0c0d0e0ff5c214b284665076cef9952c9e7f3c81da6175a84d8bace1935162acede21580b34065bf59e5"
        + "466894cfa3585bdcbf9d00e88d07265c5ae9e8a16c72f8052eab7987dc86a03fb678597229cea3d6311d9ab8b845b261802b067d83d18c"
        + "537a9f63ef018127e0656b970174e6328a1bad9a05c9d7c8f6b529bc8d54ef888b0f0341d48b3522eb6f1b8ac96c06c7b8f50a5fb1a2f"
        + "6d5f7f5aa6393d11268f4ed6b";

    /// <summary>
    /// Builds a new but equal record on each call, so two calls serialize to the same JSON. The "é"
    /// takes two bytes in UTF-8, which makes a mix-up of character and byte counts visible.
    /// </summary>
    static PatientData Patient()
    {
        var p = new PatientData { initials = "AB", ID = "123456", sessions = new[] { new SessionData { day = 3, comment = "é" } } };
        p.sessions[0].items[4].registeredTraces = new List<Trace> { new(1.5f) };
        return p;
    }

    [Fact]
    public void EncryptionsDifferButDecryptToTheSameRecord()
    {
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        var patient = Patient();
        string json = SaveData.SerializePatient(patient);
        string a = cipher.EncryptPatientData(patient);
        string b = cipher.EncryptPatientData(patient);
        // The same record and key give different texts because each encryption takes a new IV.
        Assert.NotEqual(a, b);
        foreach (var text in new[] { a, b })
        {
            Assert.Matches("^[0-9a-f]+$", text);
            // One AES block is 16 bytes, hence 32 hexadecimal digits.
            Assert.Equal(0, text.Length % 32);
            // IV, then the PKCS#7-padded ciphertext of the UTF-8 JSON
            int plainBytes = Encoding.UTF8.GetByteCount(json);
            // The first 32 digits are the IV. Padding adds 1 to 16 bytes, so a plaintext that
            // already fills its blocks gains a whole one: 96 and 100 bytes both give 7 blocks, and
            // 32 + 2 * 112 = 256 digits.
            Assert.Equal(32 + 2 * (plainBytes / 16 + 1) * 16, text.Length);
            Assert.Equal(json, SaveData.SerializePatient(cipher.DecryptPatientData(text)!));
            Assert.Equal(json, SaveData.SerializePatient(cipher.DecryptPatientData(text.ToUpperInvariant())!));
        }
    }

    [Fact]
    public void TheStartRehearsalReadsBackWhatItWroteAndLogsNothing()
    {
        // Has to be open before Rehearse runs, or an error logged by it would not be in
        // log.Errors.
        using var log = Log.Capture();
        Assert.True(new RecordCipher(RecordCipher.DefaultCryptoString).Rehearse());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ReadsTextMadeByAnIndependentTool()
    {
        var patient = new RecordCipher(RecordCipher.DefaultCryptoString).DecryptPatientData(ToolEncrypted);
        Assert.NotNull(patient);
        Assert.Equal(RecordJson32, SaveData.SerializePatient(patient!));
    }

    [Fact]
    public void LayoutIsIvThenCiphertextOfTheJson()
    {
        var key = Encoding.UTF8.GetBytes(RecordCipher.DefaultCryptoString);
        var combined = RecordCipher.StringToByteArray(new RecordCipher(RecordCipher.DefaultCryptoString).EncryptPatientData(Patient()));
        using var aes = Aes.Create();
        aes.Key = key;
        // Decrypts with the platform's AES instead of the cipher's own method, so a layout mistake
        // made alike in encrypting and decrypting cannot cancel itself out.
        var plain = aes.DecryptCbc(combined.AsSpan(16), combined.AsSpan(0, 16), PaddingMode.PKCS7);
        Assert.Equal(SaveData.SerializePatient(Patient()), Encoding.UTF8.GetString(plain));
        Assert.NotEqual(0xEF, plain[0]); // no byte-order mark
    }

    [Fact]
    public void ByteOrderMarkInThePlaintextIsSkipped()
    {
        var key = Encoding.UTF8.GetBytes(RecordCipher.DefaultCryptoString);
        // In UTF-8 the mark becomes the bytes EF BB BF ahead of the JSON. The test checks that it
        // is gone both from the decrypted string and on the way to a record.
        var bytes = RecordCipher.EncryptStringToBytes_Aes("\uFEFF" + RecordJson32, key);
        Assert.Equal(RecordJson32, RecordCipher.DecryptStringFromBytes_Aes(bytes, key));
        var patient = new RecordCipher(RecordCipher.DefaultCryptoString).DecryptPatientData(RecordCipher.ByteArrayToString(bytes));
        Assert.Equal("123456", patient!.ID);
    }

    public static TheoryData<string, string> BadTexts()
    {
        var good = new RecordCipher(RecordCipher.DefaultCryptoString).EncryptPatientData(Patient());
        var otherKey = new RecordCipher("0123456789abcdef").EncryptPatientData(Patient());
        var key = Encoding.UTF8.GetBytes(RecordCipher.DefaultCryptoString);
        // Encrypts any text under the right key, so that decryption succeeds and the refusal has
        // to come from reading the JSON.
        string Enc(string plain) => RecordCipher.ByteArrayToString(RecordCipher.EncryptStringToBytes_Aes(plain, key));
        // Picks a digit that surely differs from the present one: a final 0 becomes 1, anything
        // else becomes 0. The text stays valid hexadecimal of the same length.
        char last = good[^1] == '0' ? '1' : '0';
        // Each row is a label and a text. Dropping 32 digits removes one whole block, so the
        // length still looks right and only the content can give it away; dropping one digit
        // leaves half a byte.
        return new TheoryData<string, string>
        {
            { "other key", otherKey },
            { "last byte changed", good[..^1] + last },
            { "cut by one block", good[..^32] },
            { "odd length", good[..^1] },
            { "not hexadecimal", "zz" + good[2..] },
            { "only an IV", good[..32] },
            { "empty", "" },
            { "not JSON", Enc("hello") },
            { "JSON but not a record", Enc("[1,2]") },
            { "cut JSON", Enc(RecordJson32[..40]) },
            { "half a surrogate pair", Enc("{\"initials\":\"A\\ud800\",\"ID\":\"123456\"}") },
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void BadTextGivesNoRecordAndLogsWithoutTheText(string what, string text)
    {
        using var log = Log.Capture();
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        // The label serves as the failure message, telling which row was wrongly accepted.
        Assert.True(cipher.DecryptPatientData(text) == null, what);
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Patient record cannot be read", error);
        // The guard is for the empty row: slicing eight characters from it would throw.
        if (text.Length > 8) Assert.DoesNotContain(text[..8], error);
        Assert.DoesNotContain(RecordCipher.DefaultCryptoString, error);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("")]
    [InlineData("0123456789abcdeé")] // 16 characters but 17 bytes
    [InlineData("0123456789abcdef01234567")] // an AES-192 key: not the record cipher
    [InlineData("0123456789abcdef0123456789abcdef")] // an AES-256 key
    public void KeyStringMustGiveAnAes128Key(string keyString)
    {
        // The length that counts is that of the UTF-8 bytes, which must be 16; AES itself would
        // also take 24 or 32.
        var e = Assert.Throws<ArgumentException>(() => new RecordCipher(keyString));
        // Every string contains the empty one, so that row is left out. Because "short" is itself
        // a key here, an error message using that word would fail the test.
        if (keyString.Length > 0) Assert.DoesNotContain(keyString, e.Message);
    }

    [Fact]
    public void HexHelpers()
    {
        Assert.Equal("00ff10ab", RecordCipher.ByteArrayToString(new byte[] { 0, 255, 16, 171 }));
        // Reading accepts upper, lower and mixed case, while writing gives lower case only. Three
        // digits cannot form whole bytes and throw.
        Assert.Equal(new byte[] { 0, 255, 16, 171 }, RecordCipher.StringToByteArray("00FF10aB"));
        Assert.Throws<FormatException>(() => RecordCipher.StringToByteArray("abc"));
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[{\"quote\":3,\"comment\":\"kept\"},{},{}]", 3)]
    [InlineData("[{\"quote\":3,\"comment\":\"kept\"},null]", 2)]
    [InlineData(null, -1)] // no items member at all: the session's own 32
    public void RecordWhoseItemsAreNot32IsPaddedOnReadingKeepingWhatIsThere(string? items, int had)
    {
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        // A null argument leaves the items member out altogether, which is a different case from
        // an empty list.
        string session = items == null ? "{\"day\":4}" : "{\"day\":4,\"items\":" + items + "}";
        string json = "{\"initials\":\"AB\",\"ID\":\"1\",\"sessions\":[" + session + "]}";
        string text = RecordCipher.ByteArrayToString(RecordCipher.EncryptStringToBytes_Aes(json, Encoding.UTF8.GetBytes(RecordCipher.DefaultCryptoString)));
        using var log = Log.Capture();
        var patient = cipher.DecryptPatientData(text)!;
        var read = patient.sessions![0].items;
        Assert.Equal(SessionData.ItemCount, read.Length);
        Assert.All(read, Assert.NotNull);
        // Padding must leave the first item where it was, with its values. The row with an empty
        // list has nothing to compare.
        if (had > 0) Assert.Equal((3, "kept"), (read[0].quote, read[0].comment));
        // Sessions are numbered from 1 in the log, so index 0 is "session 1". A short list is
        // reported; a missing one is not.
        if (had >= 0) Assert.Contains(log.Errors, e => e.StartsWith("Patient record: session 1 held", StringComparison.Ordinal));
        else Assert.Empty(log.Errors);
    }

    [Fact]
    public void LongerItemListIsKeptWhole()
    {
        var session = new SessionData();
        session.items = Enumerable.Range(0, 40).Select(i => new ItemData { quote = i }).ToArray();
        // False means nothing was added. With 40 items the list is already past the 32 wanted, and
        // the last one must not be cut off.
        Assert.False(session.PadItems());
        Assert.Equal(39, session.items[39].quote);
    }
}
