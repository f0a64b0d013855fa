/*
 * Pins the JSON text that RecordJson and SaveData.SerializePatient produce for patient records,
 * and what RecordJson.Deserialize makes of text that is reordered, incomplete, wrongly typed or
 * not JSON. FullPatient builds a filled record in memory and FullPatientGolden spells out the same
 * record by hand, so a change to one needs the matching change in the other. NewItem and Zeros
 * supply the repeated parts of the expected texts. The float tests compare bit patterns instead of
 * values, and the rest read short inline texts. The tests share no mutable state and can run in
 * any order.
 */
using System.Numerics;
using System.Text.Json;
using StarPath.Core;

namespace StarPath.Tests.Core;

public class RecordJsonTests
{
    /// <summary>
    /// Text of an ItemData nobody has touched. Comparisons are made on whole strings, so the order
    /// of the keys counts as much as their values, and a trace list without traces appears as []
    /// rather than null.
    /// </summary>
    const string NewItem =
        "{\"activated\":false,\"quoted\":false,\"finished\":false,\"quote\":0,\"selectedVersion\":0,\"comment\":\"\","
        + "\"left\":false,\"right\":false,\"registeredTraces\":[]}";

    /// <summary>
    /// Zeros(3) gives "0,0,0" without brackets, so a caller can append further elements, as in
    /// Zeros(31) + ",2".
    /// </summary>
    static string Zeros(int n) => string.Join(",", Enumerable.Repeat("0", n));

    /// <summary>
    /// Builds one filled session and one left as constructed, so a single golden text covers set
    /// values and defaults alike. A new object is returned on each call.
    /// </summary>
    static PatientData FullPatient()
    {
        // The comment holds a non-ASCII letter, quotes, a line feed and a backslash, so both raw
        // output and escaping are exercised.
        var session = new SessionData
        {
            day = 5, month = 3, year = 2024, storiesCount = 3,
            quotationType = QuotationType.ZEP20, ageRange = AgeRange.Under11,
            textEnabled = true, audioEnabled = false, showQuotationNumbers = true,
            finishedPlanets = new[] { true, false },
            introFinished = true, storiesSelectionFinished = false,
            sessionNotation1 = 1, sessionNotation2 = 2, sessionNotation3 = 3,
            comment = "Très \"bien\"\nfin\\",
            storyEnabled = false,
        };
        // The two calls must append in order: the golden text expects selectedStories to be [4,7].
        session.AddToArray(4);
        session.AddToArray(7);
        var item = session.items[17];
        item.activated = true; item.quoted = true; item.finished = true; item.quote = 2; item.selectedVersion = 1;
        item.comment = "ok"; item.left = true; item.right = false;
        // A delegate cannot be stored as JSON. The golden text has no changedDelegate key, so the
        // comparison fails if the writer stops leaving it out.
        item.changedDelegate = () => { };
        var trace = new Trace(0.5f);
        trace.points.Add(new ChronologicalPoint(0.5f, new Vector2(1.25f, -3f)));
        // Neither 0.6f nor 100.1f is exact in binary. The golden text expects 0.6 and 100.1, so a
        // writer that widened them to double and printed 0.6000000238418579 would fail.
        trace.points.Add(new ChronologicalPoint(0.6f, new Vector2(100.1f, 0f)));
        item.registeredTraces = new List<Trace> { trace };
        session.items[0].comment = null; // written as ""

        var older = new SessionData();
        var patient = new PatientData { initials = "AB", ID = "123456", sessions = new[] { session, older } };
        // Setting the first slot here and the last of 32 below makes a shifted or shortened array
        // visible: the texts are [5,0,0,0] and 31 zeros followed by 2.
        patient.cardUnlockLevels[0] = 5;
        patient.storyPlayCount[31] = 2;
        return patient;
    }

    /// <summary>
    /// Expected text for FullPatient, free of whitespace and with the keys in written order.
    /// </summary>
    static string FullPatientGolden()
    {
        // The name counts from one: this is the text of items[17]. The whole-number float -3f is
        // expected as -3, without a fraction.
        string item18 = "{\"activated\":true,\"quoted\":true,\"finished\":true,\"quote\":2,\"selectedVersion\":1,"
            + "\"comment\":\"ok\",\"left\":true,\"right\":false,\"registeredTraces\":[{\"startTime\":0.5,\"points\":["
            + "{\"timeBeforeAppearance\":0.5,\"point\":{\"x\":1.25,\"y\":-3}},"
            + "{\"timeBeforeAppearance\":0.6,\"point\":{\"x\":100.1,\"y\":0}}]}]}";
        // The array holds 32 references to one string, so replacing slot 17 leaves the other 31
        // untouched.
        var items = Enumerable.Repeat(NewItem, 32).ToArray();
        items[17] = item18;
        // Enums are stored as numbers, here 1 for both ZEP20 and Under11. Renaming a member keeps
        // old records readable, while renumbering changes their meaning.
        string s1 = "{\"day\":5,\"month\":3,\"year\":2024,\"storiesCount\":3,\"quotationType\":1,\"ageRange\":1,"
            + "\"items\":[" + string.Join(",", items) + "],"
            + "\"textEnabled\":true,\"audioEnabled\":false,\"showQuotationNumbers\":true,"
            + "\"selectedStories\":[4,7],\"finishedPlanets\":[true,false],\"introFinished\":true,"
            + "\"storiesSelectionFinished\":false,\"sessionNotation1\":1,\"sessionNotation2\":2,\"sessionNotation3\":3,"
            + "\"comment\":\"Très \\\"bien\\\"\\nfin\\\\\",\"storyEnabled\":false}";
        // The untouched session: story and planet arrays that were never filled appear as [], and
        // storyEnabled is true by default.
        string s2 = "{\"day\":0,\"month\":0,\"year\":0,\"storiesCount\":0,\"quotationType\":0,\"ageRange\":0,"
            + "\"items\":[" + string.Join(",", Enumerable.Repeat(NewItem, 32)) + "],"
            + "\"textEnabled\":false,\"audioEnabled\":false,\"showQuotationNumbers\":false,"
            + "\"selectedStories\":[],\"finishedPlanets\":[],\"introFinished\":false,"
            + "\"storiesSelectionFinished\":false,\"sessionNotation1\":0,\"sessionNotation2\":0,\"sessionNotation3\":0,"
            + "\"comment\":\"\",\"storyEnabled\":true}";
        return "{\"initials\":\"AB\",\"ID\":\"123456\",\"sessions\":[" + s1 + "," + s2 + "],"
            + "\"cardUnlockLevels\":[5,0,0,0],\"storyPlayCount\":[" + Zeros(31) + ",2]}";
    }

    [Fact]
    public void FullPatientIsWrittenExactlyAndReadsBackToTheSameText()
    {
        string text = SaveData.SerializePatient(FullPatient());
        Assert.Equal(FullPatientGolden(), text);

        var back = RecordJson.Deserialize<PatientData>(text);
        // Comparing a second serialization covers the whole record without an equality method on
        // the data classes: a value lost while reading would come back as its default and change
        // the text.
        Assert.Equal(text, SaveData.SerializePatient(back));
        // Checks the unescaped value itself, since an escaping mistake mirrored by the reader
        // could cancel out in the round trip above.
        Assert.Equal("Très \"bien\"\nfin\\", back.sessions![0].comment);
        Assert.Equal(new Vector2(100.1f, 0f), back.sessions[0].items[17].registeredTraces![0].points[1].point);
        Assert.Equal(QuotationType.ZEP20, back.sessions[0].quotationType);
        // every item has a trace list after reading, possibly empty
        Assert.All(back.sessions.SelectMany(s => s.items), i => Assert.NotNull(i.registeredTraces));
    }

    [Fact]
    public void NewPatientWithoutSessions()
    {
        // An empty sessions array and one that is null both become [], and null strings become "",
        // so the written text does not tell unset from empty.
        var p = new PatientData { initials = "CD", ID = "000001", sessions = Array.Empty<SessionData>() };
        Assert.Equal("{\"initials\":\"CD\",\"ID\":\"000001\",\"sessions\":[],\"cardUnlockLevels\":[0,0,0,0],"
            + "\"storyPlayCount\":[" + Zeros(32) + "]}", SaveData.SerializePatient(p));
        // a record whose sessions were never set is written the same way
        Assert.Equal("{\"initials\":\"\",\"ID\":\"\",\"sessions\":[],\"cardUnlockLevels\":[0,0,0,0],"
            + "\"storyPlayCount\":[" + Zeros(32) + "]}", SaveData.SerializePatient(new PatientData()));
    }

    [Fact]
    public void ControlCharactersAreEscaped()
    {
        var item = new ItemData { comment = "a\u0001\t\r\b\f/é😀" };
        string text = RecordJson.Serialize(item);
        Assert.Contains("\"comment\":\"a\\u0001\\t\\r\\b\\f/é😀\"", text);
        Assert.Equal(item.comment, RecordJson.Deserialize<ItemData>(text).comment);
    }

    /// <summary>
    /// The rows sit at the edges of the float format: fractions with no exact binary form, the
    /// smallest subnormal and smallest normal values, both extremes, negative zero, and 16777216,
    /// which is 2^24, beyond which not every integer has a float of its own.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(-0f)]
    [InlineData(16777216f)]
    [InlineData(123456.789f)]
    [InlineData(1e-7f)]
    [InlineData(3.4028233e38f)]
    [InlineData(1.17549435e-38f)]
    public void FloatsReadBackToTheSame32BitValue(float value)
    {
        // The value is stored as it is in two fields and negated in the third, so every row also
        // tests the opposite sign.
        var p = new ChronologicalPoint(value, new Vector2(value, -value));
        var back = RecordJson.Deserialize<ChronologicalPoint>(RecordJson.Serialize(p));
        // Bits are compared because 0f equals -0f as a value, so an ordinary comparison would miss
        // a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.timeBeforeAppearance));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.point.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(-value), BitConverter.SingleToInt32Bits(back.point.Y));
    }

    [Fact]
    public void RandomFloatBitPatternsRoundTrip()
    {
        // The fixed seed repeats the same draws, so a failing value can be found again.
        var rng = new Random(1234);
        var trace = new Trace(0);
        while (trace.points.Count < 20000)
        {
            // Next() never sets the top bit. The second draw, shifted left by one, supplies it, so
            // negative floats occur too.
            float f = BitConverter.Int32BitsToSingle(rng.Next() ^ (rng.Next() << 1));
            // NaN and infinities are skipped because they are written as 0 and could not
            // round-trip. The loop counts stored points, not draws, so it still ends with 20000.
            if (float.IsFinite(f)) trace.points.Add(new ChronologicalPoint(f, new Vector2(f * 0.5f, (float)rng.NextDouble() * 2000f)));
        }
        var back = RecordJson.Deserialize<Trace>(RecordJson.Serialize(trace));
        Assert.Equal(trace.points.Count, back.points.Count);
        for (int i = 0; i < trace.points.Count; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(trace.points[i].timeBeforeAppearance),
                BitConverter.SingleToInt32Bits(back.points[i].timeBeforeAppearance));
            Assert.Equal(BitConverter.SingleToInt32Bits(trace.points[i].point.X), BitConverter.SingleToInt32Bits(back.points[i].point.X));
            Assert.Equal(BitConverter.SingleToInt32Bits(trace.points[i].point.Y), BitConverter.SingleToInt32Bits(back.points[i].point.Y));
        }
    }

    [Fact]
    public void NonFiniteFloatsKeepTheTextReadable()
    {
        // JSON has no notation for NaN or infinity. Writing 0 loses the value but keeps the rest
        // of the record parseable; the finite 1 beside it must survive.
        var p = new ChronologicalPoint(float.NaN, new Vector2(float.PositiveInfinity, 1));
        string text = RecordJson.Serialize(p);
        Assert.Equal("{\"timeBeforeAppearance\":0,\"point\":{\"x\":0,\"y\":1}}", text);
    }

    [Fact]
    public void UnknownKeysAreIgnoredAndMissingKeysKeepDefaults()
    {
        // The unknown keys hold nested arrays, objects and a null, and appear at several depths.
        // Each must be skipped as a whole, or the keys after it would be misread.
        string text = "{\"ID\":\"654321\",\"extra\":{\"a\":[1,{\"b\":null}]},\"sessions\":[{\"day\":9,\"unknown\":[true],"
            + "\"items\":[{\"quote\":3,\"registeredTraces\":[{\"points\":[{\"point\":{\"y\":2.5,\"z\":1}}]}]}],"
            + "\"future\":\"x\"}],\"cardUnlockLevels\":[1,2]}";
        var p = RecordJson.Deserialize<PatientData>(text);
        // A missing string stays null on reading, although the writer turns null into "".
        Assert.Null(p.initials);
        Assert.Equal("654321", p.ID);
        // An array in the text replaces the constructor's array, length included: two entries here
        // instead of four. Code that indexes it cannot rely on the default length.
        Assert.Equal(new[] { 1, 2 }, p.cardUnlockLevels);
        Assert.Equal(32, p.storyPlayCount.Length); // missing: the constructor's 32 zeros
        var s = p.sessions![0];
        Assert.Equal(9, s.day);
        Assert.True(s.storyEnabled); // constructor default kept
        Assert.Equal("", s.comment);
        Assert.Null(s.selectedStories);
        Assert.Equal(3, s.items[0].quote);
        var point = s.items[0].registeredTraces![0].points[0];
        Assert.Equal(new Vector2(0, 2.5f), point.point);
        Assert.Equal(0f, point.timeBeforeAppearance);
    }

    [Fact]
    public void KeysInAnyOrderAreMatchedByName()
    {
        // Covers an unknown key in the middle, a repeated key (quote is 3, then 2) and a key that
        // differs from a field only in case.
        var item = RecordJson.Deserialize<ItemData>(
            "{\"right\":true,\"x\":1,\"quote\":3,\"activated\":true,\"comment\":\"a\",\"quote\":2,\"Left\":true}");
        Assert.True(item.right);
        Assert.True(item.activated);
        Assert.Equal(2, item.quote); // the later of two equal keys
        Assert.Equal("a", item.comment);
        Assert.False(item.left);     // names are case-sensitive
    }

    [Fact]
    public void SessionWithoutItemsKeyKeeps32NewItems()
    {
        var s = RecordJson.Deserialize<SessionData>("{\"day\":1}");
        Assert.Equal(32, s.items.Length);
        Assert.All(s.items, i => Assert.False(i.activated));
    }

    /// <summary>
    /// Each row gives the four keys values of another wrong kind. Nothing is converted: "5" is not
    /// taken as 5, nor 1 as true. A fraction such as 5.5 and a number beyond the int range such as
    /// 1e40 also leave day at 0.
    /// </summary>
    [Theory]
    [InlineData("{\"day\":\"5\",\"textEnabled\":1,\"comment\":7,\"items\":{}}")]
    [InlineData("{\"day\":null,\"textEnabled\":null,\"comment\":null,\"items\":null}")]
    [InlineData("{\"day\":5.5,\"textEnabled\":\"true\",\"comment\":[],\"items\":\"x\"}")]
    [InlineData("{\"day\":1e40,\"textEnabled\":{},\"comment\":{},\"items\":3}")]
    public void ValuesOfTheWrongKindKeepDefaults(string text)
    {
        var s = RecordJson.Deserialize<SessionData>(text);
        Assert.Equal(0, s.day);
        Assert.False(s.textEnabled);
        Assert.Equal("", s.comment);
        Assert.Equal(32, s.items.Length);
    }

    [Fact]
    public void WholeNumbersWrittenWithAFractionAreAccepted()
    {
        // 7.0 counts as an int because its fraction is zero, unlike the 5.5 rejected above.
        Assert.Equal(7, RecordJson.Deserialize<SessionData>("{\"day\":7.0}").day);
        Assert.Equal(AgeRange.Under25, RecordJson.Deserialize<SessionData>("{\"ageRange\":3}").ageRange);
    }

    class BaseRecord { public int a = 1; }
    /// <summary>
    /// Adds a field of its own and a delegate to the inherited field, to test field order and the
    /// skipping of delegates.
    /// </summary>
    class DerivedRecord : BaseRecord { public bool b = true; public Action? changedDelegate; }

    [Fact]
    public void DerivedRecordWritesBaseFieldsFirstAndKeepsItsOwn()
    {
        BaseRecord r = new DerivedRecord { changedDelegate = () => { } }; // delegates are never written
        // The type argument is inferred as BaseRecord here and given as object below. Both outputs
        // contain b, so the writer must go by the runtime type, not the declared one.
        Assert.Equal("{\"a\":1,\"b\":true}", RecordJson.Serialize(r));
        Assert.Equal("{\"a\":1,\"b\":true}", RecordJson.Serialize<object>(r));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"ID\":")]
    [InlineData("not json")]
    public void TextThatIsNotJsonThrowsJsonException(string text)
    {
        // ThrowsAny also accepts subclasses, which is needed because System.Text.Json throws a
        // type derived from JsonException for malformed text.
        Assert.ThrowsAny<JsonException>(() => RecordJson.Deserialize<PatientData>(text));
    }
}
