/*
 * Stores texts of different kinds through addPatient, reads them back through searchPatient and
 * compares the raw response bytes with what JsonSerializer produces. Cases pairs each engine with
 * each text, and every pair gets a new therapist and patient.
 */
using System.Net;
using System.Text.Json;

namespace StarPath.Server.Tests;

/// <summary>
/// The patient search writes its answer around the stored bytes: the body must be exactly the
/// serializer's envelope of the same text, whatever the text holds.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SearchWireTests(SharedServers servers)
{
    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        // A 2 MB hex text, below the 4 MB body limit, built by formula so it is the same on each
        // run: position 0 gives '0', position 1 gives '7', position 13 gives (91 + 1) % 16 = 12,
        // so 'c'.
        var hex = string.Create(2 * 1024 * 1024, 0, (span, _) => { for (int i = 0; i < span.Length; i++) span[i] = "0123456789abcdef"[(i * 7 + i / 13) % 16]; });
        string[] texts = [hex, "00ff", "ABCDEF0123", "plain letters and spaces", "é ü 🌟", "<b>&'+`", "quote \" backslash \\ line\nend\t", "\u0001\u001f", "x"];
        foreach (var engine in TestEnvironment.Engines)
            for (int i = 0; i < texts.Length; i++) d.Add(engine, texts[i]);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_answer_is_byte_for_byte_the_envelope_of_the_stored_text(string engine, string progression)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        string num = "SW" + Random.Shared.Next(100000, 999999);
        var added = await s.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", num), ("progression", progression));
        Assert.True(added.Success, added.Text);
        string uuid = added.Data.GetProperty("uuid").GetString()!;

        using var content = new FormUrlEncodedContent([new("userUuid", t.Uuid), new("patientNum", num)]);
        using var response = await s.Client.PostAsync("service/searchPatient", content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        byte[] body = await response.Content.ReadAsByteArrayAsync();
        byte[] expected = JsonSerializer.SerializeToUtf8Bytes(new { success = true, data = new { progression, uuid } }, new JsonSerializerOptions { PropertyNamingPolicy = null });
        Assert.True(expected.AsSpan().SequenceEqual(body), $"{progression[..Math.Min(20, progression.Length)]}: {System.Text.Encoding.UTF8.GetString(body)[..Math.Min(200, body.Length)]}");
    }
}
