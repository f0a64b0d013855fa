using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace StarPath.Core;

/// <summary>Marks a public field that the record serializer leaves out.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute { }

/// <summary>
/// The object-to-JSON serializer of plain records (patient records, export sheets).
/// Writing: one object per record with its public instance fields in declaration order, no
/// whitespace, enums as integers, null strings as "", null arrays and lists as [], a 2D vector as
/// {"x":..,"y":..}; delegates and fields marked <see cref="NotStoredAttribute"/> are left out.
/// Reading: keys matched by name, unknown keys ignored, a missing key (or a value of the wrong
/// kind, or null) leaves the field at the default its constructor gives.
/// </summary>
public static class RecordJson
{
    static readonly JsonDocumentOptions documentOptions = new() { MaxDepth = 64 };

    /// <summary>The JSON text of a record, written as its run-time type (a derived record keeps its own fields).</summary>
    public static string Serialize<T>(T value)
    {
        var w = new JsonTextOut();
        Write(w, value);
        return w.ToString();
    }

    public static void Write<T>(JsonTextOut w, T value)
    {
        if (value != null && !typeof(T).IsValueType && value.GetType() != typeof(T))
            WriterOf(value.GetType())(w, value);
        else
            Codec<T>.instance.Write(w, value);
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<JsonTextOut, object>> runtimeWriters = new();

    static Action<JsonTextOut, object> WriterOf(Type t) => runtimeWriters.GetOrAdd(t, static type =>
        (Action<JsonTextOut, object>)typeof(RecordJson).GetMethod(nameof(WriteAs), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).CreateDelegate(typeof(Action<JsonTextOut, object>)));

    static void WriteAs<TRuntime>(JsonTextOut w, object value) => Codec<TRuntime>.instance.Write(w, (TRuntime)value);

    /// <summary>Reads a record from JSON text. Throws <see cref="JsonException"/> for text that is not JSON.</summary>
    public static T Deserialize<T>(string json)
    {
        using var doc = JsonDocument.Parse(json, documentOptions);
        return FromElement<T>(doc.RootElement);
    }

    public static T Deserialize<T>(ReadOnlyMemory<byte> utf8Json)
    {
        using var doc = JsonDocument.Parse(utf8Json, documentOptions);
        return FromElement<T>(doc.RootElement);
    }

    /// <summary>Reads a record from a parsed element; an element of the wrong kind gives the default record.</summary>
    public static T FromElement<T>(JsonElement element)
    {
        var codec = Codec<T>.instance;
        return codec.TryRead(element, out var value) ? value : codec.Default();
    }

    // ----- codecs -----

    internal abstract class Codec<T>
    {
        public static readonly Codec<T> instance = (Codec<T>)CodecFactory.Create(typeof(T));

        public abstract void Write(JsonTextOut w, T value);

        /// <summary>False when the element is null or of another kind: the caller keeps its value.</summary>
        public abstract bool TryRead(JsonElement e, out T value);

        /// <summary>The value of an array element that cannot be read.</summary>
        public virtual T Default() => default!;
    }

    static class CodecFactory
    {
        public static object Create(Type t)
        {
            if (t == typeof(bool)) return new BoolCodec();
            if (t == typeof(int)) return new Int32Codec();
            if (t == typeof(short)) return new Int16Codec();
            if (t == typeof(long)) return new Int64Codec();
            if (t == typeof(float)) return new SingleCodec();
            if (t == typeof(double)) return new DoubleCodec();
            if (t == typeof(string)) return new StringCodec();
            if (t == typeof(Vector2)) return new Vector2Codec();
            if (t.IsEnum) return Activator.CreateInstance(typeof(EnumCodec<>).MakeGenericType(t))!;
            if (t.IsArray && t.GetArrayRank() == 1)
                return Activator.CreateInstance(typeof(ArrayCodec<>).MakeGenericType(t.GetElementType()!))!;
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                return Activator.CreateInstance(typeof(ListCodec<>).MakeGenericType(t.GetGenericArguments()[0]))!;
            if (t.IsPrimitive || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) || t.IsInterface || t.IsAbstract)
                throw new NotSupportedException("Type " + t + " cannot be written as a record field");
            return Activator.CreateInstance(typeof(RecordCodec<>).MakeGenericType(t))!;
        }
    }

    sealed class BoolCodec : Codec<bool>
    {
        public override void Write(JsonTextOut w, bool value) => w.Bool(value);
        public override bool TryRead(JsonElement e, out bool value)
        {
            value = e.ValueKind == JsonValueKind.True;
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
        }
    }

    static bool TryReadInteger(JsonElement e, long min, long max, out long value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt64(out value)) return value >= min && value <= max;
        // a number written with a fraction or exponent: keep it when it is a whole number in range
        if (e.TryGetDouble(out double d) && Math.Floor(d) == d && d >= min && d <= max)
        {
            value = (long)d;
            return true;
        }
        return false;
    }

    sealed class Int32Codec : Codec<int>
    {
        public override void Write(JsonTextOut w, int value) => w.Int(value);
        public override bool TryRead(JsonElement e, out int value)
        {
            bool ok = TryReadInteger(e, int.MinValue, int.MaxValue, out long v);
            value = (int)v;
            return ok;
        }
    }

    sealed class Int16Codec : Codec<short>
    {
        public override void Write(JsonTextOut w, short value) => w.Int(value);
        public override bool TryRead(JsonElement e, out short value)
        {
            bool ok = TryReadInteger(e, short.MinValue, short.MaxValue, out long v);
            value = (short)v;
            return ok;
        }
    }

    sealed class Int64Codec : Codec<long>
    {
        public override void Write(JsonTextOut w, long value) => w.Int(value);
        public override bool TryRead(JsonElement e, out long value) =>
            TryReadInteger(e, long.MinValue, long.MaxValue, out value);
    }

    sealed class SingleCodec : Codec<float>
    {
        public override void Write(JsonTextOut w, float value) => w.Float(value);
        public override bool TryRead(JsonElement e, out float value)
        {
            value = 0;
            return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out value) && float.IsFinite(value);
        }
    }

    sealed class DoubleCodec : Codec<double>
    {
        public override void Write(JsonTextOut w, double value) => w.Double(value);
        public override bool TryRead(JsonElement e, out double value)
        {
            value = 0;
            return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
        }
    }

    sealed class StringCodec : Codec<string?>
    {
        public override void Write(JsonTextOut w, string? value) => w.String(value);
        public override bool TryRead(JsonElement e, out string? value)
        {
            value = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return value != null;
        }
    }

    sealed class Vector2Codec : Codec<Vector2>
    {
        public override void Write(JsonTextOut w, Vector2 value)
        {
            w.Raw("{\"x\":"u8);
            w.Float(value.X);
            w.Raw(",\"y\":"u8);
            w.Float(value.Y);
            w.Raw('}');
        }

        public override bool TryRead(JsonElement e, out Vector2 value)
        {
            value = default;
            if (e.ValueKind != JsonValueKind.Object) return false;
            var floats = Codec<float>.instance;
            if (e.TryGetProperty("x", out var x) && floats.TryRead(x, out float fx)) value.X = fx;
            if (e.TryGetProperty("y", out var y) && floats.TryRead(y, out float fy)) value.Y = fy;
            return true;
        }
    }

    sealed class EnumCodec<TEnum> : Codec<TEnum> where TEnum : struct, Enum
    {
        public override void Write(JsonTextOut w, TEnum value) => w.Int(Convert.ToInt64(value));
        public override bool TryRead(JsonElement e, out TEnum value)
        {
            value = default;
            if (!TryReadInteger(e, long.MinValue, long.MaxValue, out long v)) return false;
            value = (TEnum)Enum.ToObject(typeof(TEnum), v);
            return true;
        }
    }

    sealed class ArrayCodec<TElem> : Codec<TElem[]?>
    {
        readonly Codec<TElem> element = Codec<TElem>.instance;

        public override void Write(JsonTextOut w, TElem[]? value)
        {
            if (w.parallelRecords && element is RecordCodec<TElem> && value != null && value.Length >= 4)
            {
                WriteParallel(w, value);
                return;
            }
            w.Raw('[');
            if (value != null)
            {
                for (int i = 0; i < value.Length; i++)
                {
                    if (i > 0) w.Raw(',');
                    element.Write(w, value[i]);
                }
            }
            w.Raw(']');
        }

        void WriteParallel(JsonTextOut w, TElem[] value)
        {
            // the codecs hold no state and the record is only read: each element is written apart
            // into a pooled writer of its own on the thread pool, and the parts are copied in order
            // as each one is done, so that the text streams on while the later parts are written
            var parts = new Task<JsonTextOut>[value.Length];
            for (int i = 0; i < value.Length; i++)
            {
                TElem item = value[i];
                parts[i] = Task.Run(() =>
                {
                    var part = JsonTextOut.Pooled(1 << 20);
                    element.Write(part, item);
                    return part;
                });
            }
            w.Raw('[');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) w.Raw(',');
                // a part's failure is thrown as it was; the parts left then go back to the collector
                var part = parts[i].GetAwaiter().GetResult();
                w.Raw(part.WrittenSpan);
                part.Release();
                parts[i] = null!;
            }
            w.Raw(']');
        }

        public override bool TryRead(JsonElement e, out TElem[]? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Array) return false;
            value = new TElem[e.GetArrayLength()];
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                value[i++] = element.TryRead(item, out var v) ? v : element.Default();
            }
            return true;
        }
    }

    sealed class ListCodec<TElem> : Codec<List<TElem>?>
    {
        readonly Codec<TElem> element = Codec<TElem>.instance;

        public override void Write(JsonTextOut w, List<TElem>? value)
        {
            w.Raw('[');
            if (value != null)
            {
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(value);
                for (int i = 0; i < span.Length; i++)
                {
                    if (i > 0) w.Raw(',');
                    element.Write(w, span[i]);
                }
            }
            w.Raw(']');
        }

        public override bool TryRead(JsonElement e, out List<TElem>? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Array) return false;
            value = new List<TElem>(e.GetArrayLength());
            foreach (var item in e.EnumerateArray())
            {
                value.Add(element.TryRead(item, out var v) ? v : element.Default());
            }
            return true;
        }
    }

    delegate TField Getter<TRecord, TField>(ref TRecord record);
    delegate void Setter<TRecord, TField>(ref TRecord record, TField value);

    abstract class FieldCodec<TRecord>
    {
        public string name = "";
        public byte[] utf8Name = Array.Empty<byte>();
        /// <summary>The key with its separator: ',"name":' ('{"name":' for the first field).</summary>
        public byte[] prefix = Array.Empty<byte>();
        public abstract void Write(JsonTextOut w, ref TRecord record);
        public abstract void Read(JsonElement e, ref TRecord record);
    }

    sealed class FieldCodec<TRecord, TField> : FieldCodec<TRecord>
    {
        readonly Getter<TRecord, TField> get;
        readonly Setter<TRecord, TField> set;
        readonly Codec<TField> codec = Codec<TField>.instance;

        public FieldCodec(FieldInfo field)
        {
            var record = Expression.Parameter(typeof(TRecord).MakeByRefType(), "record");
            var value = Expression.Parameter(typeof(TField), "value");
            get = Expression.Lambda<Getter<TRecord, TField>>(Expression.Field(record, field), record).Compile();
            set = Expression.Lambda<Setter<TRecord, TField>>(
                Expression.Assign(Expression.Field(record, field), value), record, value).Compile();
        }

        public override void Write(JsonTextOut w, ref TRecord record) => codec.Write(w, get(ref record));

        public override void Read(JsonElement e, ref TRecord record)
        {
            if (codec.TryRead(e, out var v)) set(ref record, v);
        }
    }

    sealed class RecordCodec<TRecord> : Codec<TRecord>
    {
        readonly FieldCodec<TRecord>[] fields;
        readonly Func<TRecord> create;
        readonly bool isClass = !typeof(TRecord).IsValueType;

        public RecordCodec()
        {
            var list = new List<FieldCodec<TRecord>>();
            foreach (var f in StoredFields(typeof(TRecord)))
            {
                var fc = (FieldCodec<TRecord>)Activator.CreateInstance(
                    typeof(FieldCodec<,>).MakeGenericType(typeof(TRecord), f.FieldType), f)!;
                fc.name = f.Name;
                fc.utf8Name = System.Text.Encoding.UTF8.GetBytes(f.Name);
                fc.prefix = [.. (list.Count == 0 ? "{\""u8 : ",\""u8), .. JsonTextOut.EscapedBytes(f.Name), .. "\":"u8];
                list.Add(fc);
            }
            fields = list.ToArray();

            var ctor = typeof(TRecord).GetConstructor(Type.EmptyTypes);
            if (typeof(TRecord).IsValueType || ctor != null)
                create = Expression.Lambda<Func<TRecord>>(Expression.New(typeof(TRecord))).Compile();
            else
                create = () => (TRecord)RuntimeHelpers.GetUninitializedObject(typeof(TRecord));
        }

        /// <summary>Public instance fields, base type first, each type's in declaration order.</summary>
        static IEnumerable<FieldInfo> StoredFields(Type t)
        {
            var chain = new List<Type>();
            for (var c = t; c != null && c != typeof(object) && c != typeof(ValueType); c = c.BaseType) chain.Add(c);
            chain.Reverse();
            foreach (var c in chain)
            {
                var own = c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken);
                foreach (var f in own)
                {
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    // read-only fields cannot be filled back, so they are not part of the stored form
                    if (f.IsInitOnly || f.IsDefined(typeof(NotStoredAttribute))) continue;
                    yield return f;
                }
            }
        }

        public override TRecord Default() => create();

        public override void Write(JsonTextOut w, TRecord value)
        {
            // a missing nested record is written as a fresh one, which reads back the same way
            if (isClass && value == null) value = create();
            if (fields.Length == 0) { w.Raw("{}"u8); return; }
            for (int i = 0; i < fields.Length; i++)
            {
                w.Raw(fields[i].prefix);
                fields[i].Write(w, ref value);
            }
            w.Raw('}');
        }

        public override bool TryRead(JsonElement e, out TRecord value)
        {
            value = default!;
            if (e.ValueKind != JsonValueKind.Object) return false;
            value = create();
            // keys usually come in declaration order: try the next field first, and compare the
            // names in place rather than allocating each key as a string
            int next = 0;
            foreach (var p in e.EnumerateObject())
            {
                int at = -1;
                if (next < fields.Length && p.NameEquals(fields[next].utf8Name)) at = next;
                else
                {
                    for (int i = 0; i < fields.Length; i++)
                    {
                        if (i != next && p.NameEquals(fields[i].utf8Name)) { at = i; break; }
                    }
                }
                if (at < 0) continue; // unknown key
                fields[at].Read(p.Value, ref value);
                next = at + 1;
            }
            return true;
        }
    }
}
