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
        Assert.True(Encoding.UTF8.GetBytes(form.Encode()).AsSpan().SequenceEqual(form.EncodeUtf8()), what);
    }
}
