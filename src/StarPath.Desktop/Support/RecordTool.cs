using System.Collections;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using StarPath.Core;

namespace StarPath.Desktop.Support;

/// <summary>
/// Support command: turns a local save file or an encrypted record text into its JSON form, and
/// that JSON form back, with the configured record key (--cipher-key, STARPATH_CIPHER_KEY, the
/// settings file, else the built-in default).
///
/// A bare encrypted text decodes to the record's JSON. A local save file (two header lines, then
/// the text) decodes to {"uuid":…,"patientUid":…,"patient":{record}}; encoding that object gives
/// a local save file again, encoding a bare record gives a bare encrypted text.
/// Nothing is logged: the key is never printed, and the record only goes where it was asked to.
/// </summary>
public static class RecordTool
{
    public const string usage =
        "Usage: StarPath.Desktop record decode FILE|- [--out FILE] [--cipher-key KEY] [--data-dir DIR]\n" +
        "       StarPath.Desktop record encode FILE|- [--out FILE] [--cipher-key KEY] [--data-dir DIR]\n" +
        "  decode  a local save file or an encrypted record text (FILE, or - for standard input) to JSON\n" +
        "  encode  that JSON back: a local save file when it holds uuid, patientUid and patient, else the text\n" +
        "  --out FILE  write the result to FILE instead of standard output\n" +
        SaveLoop.usage + "\n" +
        "The key comes from --cipher-key, STARPATH_CIPHER_KEY or the settings file of the data folder.";

    const string UuidKey = "uuid";
    const string PatientUidKey = "patientUid";
    const string PatientKey = "patient";

    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static readonly JsonSerializerOptions indented = new()
    {
        WriteIndented = true,
        // names and comments in any language stay readable
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Thrown for input that cannot be turned; the message says why (never holding the key or the record).</summary>
    sealed class ToolException(string message, int exitCode) : Exception(message)
    {
        public int exitCode { get; } = exitCode;
    }

    /// <summary>Runs the command with the process's standard streams and environment.</summary>
    public static int Run(string[] args) =>
        Run(args, Console.OpenStandardInput, Console.Out, Console.Error, Environment.GetEnvironmentVariables(),
            Engine.Raylib.WindowDesktopPlatform.DefaultDataPath);

    /// <param name="args">The arguments after "record".</param>
    /// <returns>0 on success, 1 when the input cannot be turned, 2 for a usage or settings error.</returns>
    public static int Run(string[] args, Func<Stream> stdin, TextWriter stdout, TextWriter stderr, IDictionary environment,
        Func<string> defaultDataDir)
    {
        try
        {
            if (args.Length == 1 && args[0] is "--help" or "-h")
            {
                stdout.WriteLine(usage);
                return 0;
            }
            if (args.Length > 0 && args[0] == "save-loop") return SaveLoop.Run(args[1..], stdout, stderr, environment, defaultDataDir);
            if (args.Length < 2 || args[0] is not ("decode" or "encode"))
                throw new ToolException("record: expected 'decode' or 'encode' followed by a file or -", 2);
            bool decode = args[0] == "decode";
            string input = args[1];

            // --out is ours; every other option is a setting of the executable
            string? outFile = null;
            var settingArgs = new List<string>();
            for (int i = 2; i < args.Length; i++)
            {
                if (args[i] == "--out")
                {
                    if (i + 1 >= args.Length) throw new ToolException("record: --out needs a file", 2);
                    outFile = args[++i];
                }
                else if (args[i].StartsWith("--out=", StringComparison.Ordinal)) outFile = args[i]["--out=".Length..];
                else settingArgs.Add(args[i]);
            }
            if (outFile is "") throw new ToolException("record: --out needs a file", 2);

            DesktopSettings settings;
            try { settings = DesktopSettings.Load(settingArgs.ToArray(), environment, defaultDataDir); }
            catch (DesktopSettings.SettingsException e) { throw new ToolException("record: " + e.Message, 2); }

            RecordKey key;
            try { key = new RecordKey(settings.cipherKey ?? RecordCipher.DefaultCryptoString); }
            catch (ArgumentException e) { throw new ToolException("record: the configured key cannot be used: " + FirstSentence(e.Message), 2); }

            string text = ReadInput(input, stdin);
            string result = decode ? Decode(text, key) : Encode(text, key);
            if (outFile != null) WriteOutput(outFile, result);
            else stdout.Write(result);
            return 0;
        }
        catch (ToolException e)
        {
            stderr.WriteLine(e.Message);
            if (e.exitCode == 2) stderr.WriteLine(usage);
            return e.exitCode;
        }
    }

    /// <summary>The record cipher with its key bytes, which the decoder needs to show the decrypted text as it is.</summary>
    public sealed class RecordKey
    {
        public readonly RecordCipher cipher;
        internal readonly byte[] bytes;

        public RecordKey(string keyString)
        {
            cipher = new RecordCipher(keyString);
            bytes = Encoding.UTF8.GetBytes(keyString);
        }
    }

    /// <summary>The JSON form of a local save file or of a bare encrypted text.</summary>
    public static string Decode(string text, RecordKey key)
    {
        // a bare text is one line of hexadecimal; a save file has its two header lines first
        string trimmed = text.Trim();
        if (trimmed.IndexOfAny(['\n', '\r']) < 0)
            return DecryptToJson(trimmed, key).ToJsonString(indented) + "\n";

        if (!LocalSaveFile.TrySplit(text, out string uuid, out string patientUid, out string rest))
            throw new ToolException("record decode: the input is neither an encrypted text nor a local save file", 1);
        rest = rest.Trim();
        var form = new JsonObject
        {
            [UuidKey] = uuid,
            [PatientUidKey] = patientUid,
            [PatientKey] = rest.Length == 0 ? null : DecryptToJson(rest, key),
        };
        return form.ToJsonString(indented) + "\n";
    }

    /// <summary>The encrypted text of a record's JSON, or the local save file of the decoded save form.</summary>
    public static string Encode(string json, RecordKey key)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 64 }); }
        catch (JsonException e) { throw new ToolException("record encode: the input is not valid JSON: " + e.Message, 1); }
        if (root is not JsonObject obj) throw new ToolException("record encode: the input must be a JSON object", 1);

        if (!IsSaveForm(obj)) return EncryptRecord(obj, key);

        string uuid = TextOf(obj, UuidKey), patientUid = TextOf(obj, PatientUidKey);
        if (uuid.IndexOfAny(['\n', '\r']) >= 0 || patientUid.IndexOfAny(['\n', '\r']) >= 0)
            throw new ToolException("record encode: uuid and patientUid must be single lines", 1);
        string body = obj[PatientKey] switch
        {
            null => "",
            JsonObject patient => EncryptRecord(patient, key),
            _ => throw new ToolException("record encode: 'patient' must be a record object or null", 1),
        };
        // the layout the application writes: line 1, line 2, the text without a trailing line end
        return uuid + Environment.NewLine + patientUid + Environment.NewLine + body;
    }

    static bool IsSaveForm(JsonObject obj) =>
        obj.ContainsKey(PatientKey) && obj.ContainsKey(UuidKey) && obj.ContainsKey(PatientUidKey);

    static string TextOf(JsonObject obj, string key) => obj[key] switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw new ToolException($"record encode: '{key}' must be a text", 1),
    };

    static JsonNode DecryptToJson(string hex, RecordKey key)
    {
        if (!key.cipher.TryDecrypt(hex, out _, out string reason))
            throw new ToolException("record decode: the record cannot be read: " + reason, 1);
        // the record reads; show the decrypted JSON itself, so that nothing the model ignores is hidden
        string plain;
        try { plain = RecordCipher.DecryptStringFromBytes_Aes(RecordCipher.StringToByteArray(hex), key.bytes); }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            throw new ToolException("record decode: the record cannot be read", 1);
        }
        return JsonNode.Parse(plain)!;
    }

    static string EncryptRecord(JsonObject record, RecordKey key)
    {
        PatientData patient;
        try
        {
            using var doc = JsonDocument.Parse(record.ToJsonString());
            patient = RecordJson.FromElement<PatientData>(doc.RootElement);
        }
        catch (JsonException e) { throw new ToolException("record encode: the record cannot be read: " + e.Message, 1); }
        return key.cipher.EncryptPatientData(patient);
    }

    static string ReadInput(string input, Func<Stream> stdin)
    {
        byte[] bytes;
        try
        {
            if (input == "-")
            {
                using var buffer = new MemoryStream();
                using (var s = stdin()) s.CopyTo(buffer);
                bytes = buffer.ToArray();
            }
            else bytes = File.ReadAllBytes(input);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException("record: cannot read " + input + ": " + e.Message, 1);
        }
        try
        {
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return strictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            throw new ToolException("record: the input is not UTF-8 text", 1);
        }
    }

    static void WriteOutput(string file, string text)
    {
        try { File.WriteAllText(file, text, strictUtf8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException("record: cannot write " + file + ": " + e.Message, 1);
        }
    }

    static string FirstSentence(string message)
    {
        int paren = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return paren > 0 ? message[..paren] : message;
    }
}
