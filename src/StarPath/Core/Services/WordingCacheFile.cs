using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarPath.Core;

/// <summary>
/// The compact binary form of a JSON tree that the wording cache file holds. Depth-first, numbers
/// little-endian; each node is a tag byte and its payload: 1 array (int32 count, elements),
/// 2 object (int32 count, then key and value per member), 3 string, 4 number (64-bit double),
/// 5 null, 6 boolean (one byte). Strings are a variable-length byte count (7 bits a byte, low
/// group first, high bit on every byte but the last) and the UTF-8 bytes. Reading stops after the
/// root node.
/// </summary>
public static class WordingCacheFile
{
    const byte TagArray = 1, TagObject = 2, TagString = 3, TagNumber = 4, TagNull = 5, TagBool = 6;
    /// <summary>Deeper trees are refused when reading, so that a damaged file cannot exhaust the stack.</summary>
    const int MaxDepth = 256;

    public static byte[] Encode(JsonNode? root)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
            WriteNode(w, root);
        return stream.ToArray();
    }

    /// <summary>
    /// The same bytes as <see cref="Encode(JsonNode?)"/> of a tree made over <paramref name="root"/>, read
    /// straight from the parsed document without building the tree's nodes. Null when an object names a
    /// member twice: what a tree makes of that is left to the tree.
    /// </summary>
    public static byte[]? Encode(JsonElement root)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
            if (!WriteElement(w, root)) return null;
        return stream.ToArray();
    }

    static bool WriteElement(BinaryWriter w, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Array:
                w.Write(TagArray);
                w.Write(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                    if (!WriteElement(w, item)) return false;
                return true;
            case JsonValueKind.Object:
            {
                int count = 0;
                foreach (var _ in element.EnumerateObject()) count++;
                var names = count > 1 ? new HashSet<string>(count, StringComparer.Ordinal) : null;
                w.Write(TagObject);
                w.Write(count);
                foreach (var member in element.EnumerateObject())
                {
                    if (names != null && !names.Add(member.Name)) return false;
                    WriteString(w, member.Name);
                    if (!WriteElement(w, member.Value)) return false;
                }
                return true;
            }
            case JsonValueKind.String:
                w.Write(TagString);
                WriteString(w, element.GetString()!);
                return true;
            case JsonValueKind.Number:
                w.Write(TagNumber);
                w.Write(element.GetDouble());
                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                w.Write(TagBool);
                w.Write((byte)(element.ValueKind == JsonValueKind.True ? 1 : 0));
                return true;
            default:
                w.Write(TagNull);
                return true;
        }
    }

    /// <summary>The tree of an encoded file; throws <see cref="InvalidDataException"/> when it is damaged or cut short.</summary>
    public static JsonNode? Decode(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, true));
        try
        {
            return ReadNode(r, 0);
        }
        catch (Exception e) when (e is EndOfStreamException or DecoderFallbackException or FormatException or OverflowException)
        {
            throw new InvalidDataException("wording cache is damaged: " + e.Message, e);
        }
    }

    static void WriteNode(BinaryWriter w, JsonNode? node)
    {
        switch (node)
        {
            case null:
                w.Write(TagNull);
                break;
            case JsonArray array:
                w.Write(TagArray);
                w.Write(array.Count);
                foreach (var element in array) WriteNode(w, element);
                break;
            case JsonObject obj:
                w.Write(TagObject);
                w.Write(obj.Count);
                foreach (var (key, value) in obj)
                {
                    WriteString(w, key);
                    WriteNode(w, value);
                }
                break;
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String:
                        w.Write(TagString);
                        WriteString(w, value.GetValue<string>());
                        break;
                    case JsonValueKind.Number:
                        w.Write(TagNumber);
                        w.Write(value.GetValue<double>());
                        break;
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        w.Write(TagBool);
                        w.Write((byte)(value.GetValueKind() == JsonValueKind.True ? 1 : 0));
                        break;
                    default:
                        w.Write(TagNull);
                        break;
                }
                break;
        }
    }

    // BinaryWriter.Write(string) writes exactly this: a 7-bit encoded byte length, then UTF-8
    static void WriteString(BinaryWriter w, string text) => w.Write(text);

    static JsonNode? ReadNode(BinaryReader r, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException("wording cache is nested too deeply");
        byte tag = r.ReadByte();
        switch (tag)
        {
            case TagArray:
            {
                int count = ReadCount(r);
                var array = new JsonArray();
                for (int i = 0; i < count; i++) array.Add(ReadNode(r, depth + 1));
                return array;
            }
            case TagObject:
            {
                int count = ReadCount(r);
                var obj = new JsonObject();
                for (int i = 0; i < count; i++)
                {
                    string key = r.ReadString();
                    obj[key] = ReadNode(r, depth + 1); // a repeated key keeps its last value
                }
                return obj;
            }
            case TagString:
                return JsonValue.Create(r.ReadString());
            case TagNumber:
            {
                double d = r.ReadDouble();
                if (!double.IsFinite(d)) throw new InvalidDataException("wording cache holds a number that is not finite");
                return JsonValue.Create(d);
            }
            case TagNull:
                return null;
            case TagBool:
                return JsonValue.Create(r.ReadByte() != 0);
            default:
                throw new InvalidDataException("wording cache holds an unknown tag " + tag);
        }
    }

    static int ReadCount(BinaryReader r)
    {
        int count = r.ReadInt32();
        if (count < 0) throw new InvalidDataException("wording cache holds a negative count");
        return count;
    }
}
