/*
 * Checks the record command, which turns an encrypted patient text or a local save file into JSON
 * and back. Most tests go through Run, which calls RecordTool.Run in process with substitute
 * input, environment and data folder, and captures the exit code and both output streams in an
 * Outcome. Round trips are judged by decrypting the result with RecordCipher and comparing
 * serialised records. The last test enters through Program.Main instead, to cover the dispatch.
 */
using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using StarPath.Core;
using StarPath.Desktop.Support;

namespace StarPath.Desktop.Tests.Support;

/// <summary>
/// xUnit creates a new instance for each test case, so each case gets its own temporary folder and
/// Dispose removes it with everything written there.
/// </summary>
public class RecordToolTests : IDisposable
{
    /// <summary>
    /// Sixteen characters long, like the second key used below; a five-character key is refused as
    /// unusable with exit code 2.
    /// </summary>
    const string Key = "Zq8wLm3vTx6bNp1k";

    readonly string dir = Directory.CreateTempSubdirectory("starpath-recordtool-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string PathOf(string name) => Path.Combine(dir, name);

    /// <summary>
    /// The values are picked to be easily lost on the way: accents, a comma and quotes in the
    /// texts, leading zeros in the ID, and entries set in the middle of arrays. Setting items[17]
    /// relies on a new SessionData already holding at least 18 items.
    /// </summary>
    static PatientData Patient()
    {
        var p = new PatientData { initials = "ÉL", ID = "000042", sessions = new[] { new SessionData { day = 5, month = 3, year = 2024 } } };
        p.sessions[0].comment = "fatiguée, \"calme\"";
        p.sessions[0].items[17].quote = 2;
        p.sessions[0].items[17].quoted = true;
        p.storyPlayCount[3] = 7;
        return p;
    }

    /// <summary>
    /// The codes expected below are 0 for success, 1 for input that cannot be read or converted,
    /// and 2 for a wrong command line or an unusable key.
    /// </summary>
    sealed record Outcome(int code, string stdout, string stderr);

    /// <summary>
    /// An omitted environment becomes an empty table, not the real one, so a key set on the
    /// developer's machine cannot change a result. Standard input is passed as a function that
    /// opens a UTF-8 stream, and the default data folder lies inside the test's own folder.
    /// </summary>
    Outcome Run(string[] args, Hashtable? env = null, string stdin = "")
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = RecordTool.Run(args, () => new MemoryStream(Encoding.UTF8.GetBytes(stdin)), output, errors,
            env ?? new Hashtable(), () => PathOf("data"));
        return new Outcome(code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_save_file_decodes_to_json_and_encodes_back_to_a_save_file_of_the_same_record()
    {
        var cipher = new RecordCipher(Key);
        var patient = Patient();
        Assert.True(new LocalSaveFile(dir, "local_save.save").Write("acc-uuid", "pat-uuid", cipher.EncryptPatientData(patient)));
        var env = new Hashtable { ["STARPATH_CIPHER_KEY"] = Key };

        var decoded = Run(new[] { "decode", PathOf("local_save.save"), "--out", PathOf("save.json") }, env);
        Assert.Equal(0, decoded.code);
        // With --out the JSON goes to the file only, so standard output must stay empty.
        Assert.Equal("", decoded.stdout);
        // A save file decodes to an object with the two ids beside the record, which sits under
        // "patient". A bare text decodes to the record itself, at the top level.
        var json = JsonNode.Parse(File.ReadAllText(PathOf("save.json")))!;
        Assert.Equal("acc-uuid", (string?)json["uuid"]);
        Assert.Equal("pat-uuid", (string?)json["patientUid"]);
        Assert.Equal("ÉL", (string?)json["patient"]!["initials"]);
        Assert.Equal(2, (int)json["patient"]!["sessions"]![0]!["items"]![17]!["quote"]!);

        // a support edit, then back into a file the application reads
        json["patient"]!["ID"] = "000043";
        File.WriteAllText(PathOf("edited.json"), json.ToJsonString());
        // The output is given here as --out=file, while the decode above used two separate
        // arguments; both forms have to work.
        var encoded = Run(new[] { "encode", PathOf("edited.json"), "--out=" + PathOf("again.save") }, env);
        Assert.Equal(0, encoded.code);

        var back = new LocalSaveFile(dir, "again.save").Read(cipher);
        Assert.NotNull(back);
        Assert.Equal(("acc-uuid", "pat-uuid"), (back.Value.uuid, back.Value.patientUid));
        // The same edit is made to the record in memory, so the comparison shows that the ID
        // changed and the other serialised fields did not.
        patient.ID = "000043";
        Assert.Equal(RecordJson.Serialize(patient), RecordJson.Serialize(cipher.DecryptPatientData(back.Value.pendingData)));
        Assert.Contains("acc-uuid" + Environment.NewLine + "pat-uuid" + Environment.NewLine, File.ReadAllText(PathOf("again.save")));
    }

    [Fact]
    public void A_bare_text_goes_through_standard_input_and_output_and_comes_back_as_a_text()
    {
        var cipher = new RecordCipher(Key);
        var patient = Patient();
        // The added line end imitates piped text. It has to be dropped before decoding, since one
        // extra character would make the number of hexadecimal digits odd.
        var decoded = Run(new[] { "decode", "-", "--cipher-key", Key }, stdin: cipher.EncryptPatientData(patient) + "\n");
        Assert.Equal(0, decoded.code);
        Assert.Equal(RecordJson.Serialize(patient), RecordJson.Serialize(RecordJson.Deserialize<PatientData>(decoded.stdout)));

        var encoded = Run(new[] { "encode", "-", "--cipher-key", Key }, stdin: decoded.stdout);
        Assert.Equal(0, encoded.code);
        // In .NET, $ also matches just before a final line feed, so output ending in one still
        // passes.
        Assert.Matches("^[0-9a-f]+$", encoded.stdout);
        Assert.Equal(RecordJson.Serialize(patient), RecordJson.Serialize(cipher.DecryptPatientData(encoded.stdout)));
    }

    [Theory]
    [InlineData("option")]
    [InlineData("environment")]
    [InlineData("settings file")]
    [InlineData("default")]
    public void The_key_comes_from_the_settings_and_is_never_printed(string source)
    {
        // The "default" case sets no key anywhere and encrypts with the built-in one, so decoding
        // succeeds only if the tool falls back to it.
        string key = source == "default" ? RecordCipher.DefaultCryptoString : Key;
        var data = PathOf("data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "decode", PathOf("text"), "--data-dir", data };
        var env = new Hashtable();
        if (source == "option") args.AddRange(new[] { "--cipher-key", key });
        if (source == "environment") env["STARPATH_CIPHER_KEY"] = key;
        if (source == "settings file") File.WriteAllText(Path.Combine(data, DesktopSettings.fileName), $"{{\"cipherKey\":\"{key}\"}}");
        File.WriteAllText(PathOf("text"), new RecordCipher(key).EncryptPatientData(Patient()));

        var good = Run(args.ToArray(), env);
        Assert.Equal(0, good.code);
        Assert.Contains("000042", good.stdout);

        // the same text under another key: a clear refusal that names neither key
        var other = new List<string>(args) { "--cipher-key", "Another16bytekey" };
        // The extra option comes last and must win over the environment, the settings file and the
        // default. In the "option" case --cipher-key appears twice, and the later value has to
        // count.
        var refused = Run(other.ToArray(), env);
        Assert.Equal(1, refused.code);
        Assert.Contains("wrong key or damaged text", refused.stderr);
        Assert.Equal("", refused.stdout);
        // Both streams of both runs are searched, so neither a success nor an error message may
        // echo a key.
        foreach (var o in new[] { good, refused })
        {
            Assert.DoesNotContain(key, o.stdout + o.stderr);
            Assert.DoesNotContain("Another16bytekey", o.stdout + o.stderr);
        }
    }

    public static TheoryData<string, string, string, string> DamagedInputs()
    {
        var text = new RecordCipher(Key).EncryptPatientData(Patient());
        // one flipped digit in the last block breaks the padding check or the JSON
        var flipped = text[..^5] + (text[^5] == '0' ? '1' : '0') + text[^4..];
        // Each row is the verb, a label, the input and a part of the expected message. Cutting
        // three digits from an even-length text leaves an odd length, while swapping the first two
        // digits for "zz" keeps the length even, so only the digit check can object.
        return new()
        {
            { "decode", "truncated text", text[..^3], "odd length" },
            { "decode", "not hexadecimal", "zz" + text[2..], "not hexadecimal" },
            { "decode", "flipped digit in a save file", "a\nb\n" + flipped, "cannot be read" },
            { "decode", "one header line only", "acc-uuid\npat-uuid", "neither an encrypted text nor a local save file" },
            { "decode", "empty input", "", "the text is empty" },
            { "encode", "not JSON", "{\"initials\": ", "not valid JSON" },
            { "encode", "an array", "[1,2]", "must be a JSON object" },
            { "encode", "uuid that is no text", "{\"uuid\":3,\"patientUid\":\"p\",\"patient\":{}}", "'uuid' must be a text" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedInputs))]
    public void Damaged_input_gives_a_clear_error_and_exit_code_one(string verb, string what, string input, string message)
    {
        File.WriteAllText(PathOf("in"), input);
        File.WriteAllText(PathOf("out"), "previous");
        var o = Run(new[] { verb, PathOf("in"), "--cipher-key", Key, "--out", PathOf("out") });
        // The label serves only to name the failing case along with the tool's own error.
        Assert.True(o.code == 1, what + ": " + o.stderr);
        Assert.Contains(message, o.stderr);
        Assert.StartsWith("record " + verb + ":", o.stderr);
        // nothing is written over the output of a failed run
        Assert.Equal("previous", File.ReadAllText(PathOf("out")));
    }

    /// <summary>
    /// Standard input is empty in these cases, yet a bad key or option gives 2 and not the 1 of an
    /// empty text, so the command line has to be checked before the input.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "expected 'decode' or 'encode'")]
    [InlineData(new[] { "show", "x" }, 2, "expected 'decode' or 'encode'")]
    [InlineData(new[] { "decode", "missing-file" }, 1, "cannot read")]
    [InlineData(new[] { "decode", "-", "--cipher-key", "short" }, 2, "key cannot be used")]
    [InlineData(new[] { "decode", "-", "--colour" }, 2, "Unknown option '--colour'")]
    [InlineData(new[] { "encode", "-", "--out" }, 2, "--out needs a file")]
    public void Usage_errors_explain_themselves(string[] args, int code, string message)
    {
        var o = Run(args);
        Assert.Equal(code, o.code);
        Assert.Contains(message, o.stderr);
        Assert.DoesNotContain("short", o.stderr.Replace("Usage", ""));
    }

    [Fact]
    public void The_executable_dispatches_the_record_command_before_opening_a_window()
    {
        File.WriteAllText(PathOf("text"), new RecordCipher(Key).EncryptPatientData(Patient()));
        // Main works with the real process environment, so the key and the data folder are passed
        // explicitly to keep the machine's own settings out of the result.
        int code = Program.Main(new[] { "record", "decode", PathOf("text"), "--cipher-key", Key, "--out", PathOf("out.json"),
            "--data-dir", PathOf("data") });
        Assert.Equal(0, code);
        Assert.Equal("000042", (string?)JsonNode.Parse(File.ReadAllText(PathOf("out.json")))!["ID"]);
    }
}
