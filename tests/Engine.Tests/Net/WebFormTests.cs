/*
 * Checks that the outputs of WebForm agree: Encode gives the body as text, EncodeUtf8 as one byte
 * array and EncodeUtf8Pieces as a run of memory pieces. Fields are added as text with AddField or
 * as UTF-8 bytes in pieces with AddUtf8Field, and both ways must produce the same body. The theory
 * data covers empty, reserved, multi-byte and very long values.
 */
using System.Text;
using Engine.Net;

namespace Engine.Tests.Net;

public class WebFormTests
{
    public static TheoryData<string, (string, string?)[]> Forms() => new()
    {
        { "no field", [] },
        { "plain fields", [("userUuid", "0f3a-b2"), ("patientUuid", "a.b_c~d"), ("progression", new string('e', 100_000) + "0123456789abcdef")] },
        { "empty and null values", [("a", ""), ("b", null), ("", "x")] },
        { "spaces and reserved characters", [("login", "ana roy@clinic.example"), ("password", "P&ss=w+rd/?#%")] },
        { "texts beyond ASCII", [("name", "Élève ✓ 🌟"), ("Clé", "é")] },
        { "line ends and controls", [("comment", "line\r\nnext\ttab\u0001")] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_bytes_are_those_of_the_encoded_text_in_utf8(string what, (string, string?)[] fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        // Compared as spans with the case's label as message, since a failing body can be over
        // 100,000 bytes long.
        Assert.True(Encoding.UTF8.GetBytes(form.Encode()).AsSpan().SequenceEqual(form.EncodeUtf8()), what);
    }

    /// <summary>
    /// The number is the piece length in bytes. 1 &lt;&lt; 20 exceeds the 70,006 bytes of the first
    /// value, giving one piece; 333 cuts 10,016 bytes into 31; 1 splits each multi-byte character.
    /// </summary>
    public static TheoryData<string, string, int> ByteFields() => new()
    {
        { "hexadecimal in one piece", "00ff" + new string('a', 70_000) + "19", 1 << 20 },
        { "hexadecimal in pieces", "0123456789abcdef" + new string('e', 10_000), 333 },
        { "empty", "", 7 },
        { "reserved characters", "a&b=c d+e%", 3 },
        { "a character beyond ASCII split between pieces", "Élève ✓ 🌟 é", 1 },
    };

    /// <summary>A field given as the UTF-8 bytes of its text in pieces is sent as the same field given as its text.</summary>
    [Theory]
    [MemberData(nameof(ByteFields))]
    public void A_field_given_as_bytes_is_sent_as_its_text(string what, string value, int pieceLength)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        var pieces = new List<ReadOnlyMemory<byte>>();
        // The last piece takes what is left, and an empty value yields no pieces at all.
        for (int at = 0; at < utf8.Length; at += pieceLength) pieces.Add(utf8.AsMemory(at, Math.Min(pieceLength, utf8.Length - at)));
        // Fields before and after the long one show that the separators around it are right as
        // well.
        var asText = new WebForm().AddField("userUuid", "u-1").AddField("progression", value).AddField("after", "x y");
        var asBytes = new WebForm().AddField("userUuid", "u-1").AddUtf8Field("progression", pieces).AddField("after", "x y");

        Assert.Equal(asText.Encode(), asBytes.Encode());
        Assert.True(asText.EncodeUtf8().AsSpan().SequenceEqual(asBytes.EncodeUtf8()), what);
        byte[] sent = asBytes.EncodeUtf8Pieces().SelectMany(p => p.ToArray()).ToArray();
        Assert.True(asText.EncodeUtf8().AsSpan().SequenceEqual(sent), what);
        // Entry 1 is the field given as bytes; its text must read back whole even where a
        // character was cut between pieces.
        Assert.Equal(value, asBytes.fields[1].Value);
    }

    [Fact]
    public void A_plain_byte_field_is_sent_from_its_own_bytes()
    {
        // The letter c needs no escaping in a form, so these bytes can go out as they are.
        byte[] hex = Encoding.ASCII.GetBytes(new string('c', 100_000));
        var form = new WebForm().AddField("a", "1").AddUtf8Field("progression", [hex.AsMemory()]);
        // no copy of the long value: the piece sent is the given memory itself
        Assert.Contains(form.EncodeUtf8Pieces(), p => System.Runtime.InteropServices.MemoryMarshal.TryGetArray(p, out var seg) && seg.Array == hex);
    }
}
