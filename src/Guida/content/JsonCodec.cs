/*
 * Turns records into compact JSON and back by walking their fields recursively, guided by the
 * model that JsonTypeModel gives for each type. Encoding goes from Encode through EncodeUtf8 to
 * WriteValue, which calls itself for array elements and record fields. Decoding goes from a
 * TryDecode overload, which strips the byte-order mark and parses, through TryDecodeRoot, which
 * checks the outer shape, to a Reader that fills new instances and stops at the first mismatch.
 * The two directions must stay matched: whatever form WriteValue gives a kind of value, Read has
 * to accept. Only the image handle table and its counter are state shared between calls.
 */
using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Guida;

/// <summary>
/// The one JSON encoding of every file the app keeps: one compact object per record, keys equal to
/// the public field names in declaration order, every field written, "" and [] instead of null,
/// enumerations as numbers, floats in the shortest form that reads back to the same value,
/// non-ASCII text as itself, UTF-8 without byte-order mark. Reading accepts a byte-order mark,
/// keeps defaults for absent keys, reads null strings and arrays as empty and ignores unknown keys.
/// Decoding never throws: a text of the wrong shape is reported through the return value.
/// </summary>
public static class JsonCodec
{
    /// <summary>
    /// Text nested deeper than 64 levels makes the parser throw, which both TryDecode overloads
    /// turn into a false result.
    /// </summary>
    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 64 };
    /// <summary>
    /// With validation off the writer does not check the structure, so WriteValue itself must pair
    /// each start with its end and put a name before each field value.
    /// </summary>
    static readonly JsonWriterOptions WriteOptions = new() { Indented = false, SkipValidation = true };

    // ---------------------------------------------------------------- encoding

    public static string Encode<T>(T? record) where T : class, new() => Encoding.UTF8.GetString(EncodeUtf8(record));

    /// <summary>
    /// A null record is encoded as a new T, so the output holds the defaults rather than the word
    /// null.
    /// </summary>
    public static byte[] EncodeUtf8<T>(T? record) where T : class, new()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer has to be disposed before the buffer is read, since disposal flushes its last
        // bytes; hence the block ends ahead of the copy.
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            object value = record ?? new T();
            // The root is written by its runtime type, while nested values go by their declared
            // field or element type.
            WriteValue(w, value.GetType(), value, images: false);
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes one value by the kind of its declared type. The images flag comes from the field that
    /// holds the value and matters only for arrays and lists, whose items are then written as
    /// handles instead of by their own type.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, Type type, object? value, bool images)
    {
        var model = JsonTypeModel.For(type);
        switch (model.Kind)
        {
            case ValueKind.String:
                // Written raw because the writer's default encoder would escape non-ASCII letters;
                // Quote therefore has to deliver a complete, valid literal.
                w.WriteRawValue(Quote((string?)value ?? ""), skipInputValidation: true);
                break;
            case ValueKind.Bool:
                w.WriteBooleanValue((bool)value!);
                break;
            case ValueKind.Integer:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ValueKind.Enum:
                // Stores the member's number, so LinguaAPP.ENG becomes 1; renumbering members
                // would change the meaning of files already saved.
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ValueKind.Single:
                w.WriteRawValue(FormatFloat((float)value!), skipInputValidation: true);
                break;
            case ValueKind.Double:
                w.WriteRawValue(FormatDouble((double)value!), skipInputValidation: true);
                break;
            case ValueKind.Array:
            case ValueKind.List:
                w.WriteStartArray();
                // A null array fails this type test, skips the loop and comes out as [].
                if (value is System.Collections.IList list)
                    foreach (var item in list)
                    {
                        if (images) WriteImageHandle(w, item);
                        else WriteValue(w, model.ElementType!, item, false);
                    }
                w.WriteEndArray();
                break;
            case ValueKind.Record:
                // A null nested record is written as a default one. Because of this a record type
                // must not contain a field of its own type, or the recursion would not end.
                value ??= model.Create();
                w.WriteStartObject();
                foreach (var f in model.Fields)
                {
                    w.WritePropertyName(f.Name);
                    WriteValue(w, f.Info.FieldType, f.Info.GetValue(value), f.IsImageArray);
                }
                w.WriteEndObject();
                break;
        }
    }

    /// <summary>
    /// Maps each image object, by reference, to its boxed number. The keys are held weakly, so
    /// having been encoded once does not keep an image in memory.
    /// </summary>
    static readonly ConditionalWeakTable<object, object> Handles = new();
    /// <summary>
    /// Raised before use, so the first handle is 1 and 0 stays free to mean no image.
    /// </summary>
    static int lastHandle;

    /// <summary>An image entry: its in-memory handle (stable for the object's life), 0 for none.</summary>
    static void WriteImageHandle(Utf8JsonWriter w, object? image)
    {
        long handle = 0;
        // The callback runs when the image has no number yet. Threads racing on the same image may
        // each draw a number, but one is kept for all of them, so handles can have gaps.
        if (image != null)
            handle = (int)Handles.GetValue(image, _ => Interlocked.Increment(ref lastHandle));
        w.WriteStartObject();
        w.WriteNumber("instanceID", handle);
        w.WriteEndObject();
    }

    /// <summary>A JSON string literal escaping only what the grammar requires; a lone surrogate
    /// (not text) becomes U+FFFD.</summary>
    internal static string Quote(string s)
    {
        // The two extra characters are the surrounding quotes; escapes make the builder grow.
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); }
                    else if (char.IsSurrogate(c)) sb.Append('\uFFFD');
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
        return sb.ToString();
    }

    // JSON has no literal for these: they are written as the names the reader accepts back.
    static string FormatFloat(float f) =>
        float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : Quote(f.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Finite values use the round-trip format, so 0.1 is written as 0.1. An infinite distance
    /// becomes the quoted string "Infinity", which TryNamedNumber recognises on reading.
    /// </summary>
    static string FormatDouble(double d) =>
        double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : Quote(d.ToString(CultureInfo.InvariantCulture));

    // ---------------------------------------------------------------- decoding

    /// <summary>Decodes <paramref name="text"/> into a new <typeparamref name="T"/>; false with a
    /// readable <paramref name="error"/> when the text is not JSON of the record's shape.</summary>
    public static bool TryDecode<T>(string? text, [NotNullWhen(true)] out T? record, out string error) where T : class, new()
    {
        record = null;
        if (text == null) { error = "no text"; return false; }
        // The parser rejects a leading U+FEFF as an invalid token, so it is cut off first. Empty
        // text goes on to the parser and fails there with its message.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        try
        {
            // The document is disposed on return, so the record must not keep any JsonElement;
            // Reader copies out strings and numbers only.
            using var doc = JsonDocument.Parse(text, ReadOptions);
            return TryDecodeRoot(doc.RootElement, out record, out error);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
        {
            // Reading values can throw as well as parsing, for instance when a string holds an
            // invalid escaped surrogate; the record is still null then, because it is assigned
            // only after a complete read.
            error = e.Message;
            return false;
        }
    }

    /// <summary>As <see cref="TryDecode{T}(string?, out T?, out string)"/> for the bytes of a file.</summary>
    public static bool TryDecode<T>(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out T? record, out string error) where T : class, new()
    {
        record = null;
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        try
        {
            // The parser needs memory that lives as long as the document, which a span cannot
            // promise, so the bytes are copied.
            var memory = utf8.ToArray();
            using var doc = JsonDocument.Parse(memory, ReadOptions);
            return TryDecodeRoot(doc.RootElement, out record, out error);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The decoded record, or null when the text does not decode.</summary>
    public static T? Decode<T>(string? text) where T : class, new() => TryDecode<T>(text, out var r, out _) ? r : null;

    /// <summary>
    /// Null bytes give null here without reaching the parser; undecodable bytes give null too, and
    /// the error text is dropped.
    /// </summary>
    public static T? Decode<T>(byte[]? utf8) where T : class, new() =>
        utf8 != null && TryDecode<T>((ReadOnlySpan<byte>)utf8, out var r, out _) ? r : null;

    static bool TryDecodeRoot<T>(JsonElement root, [NotNullWhen(true)] out T? record, out string error) where T : class, new()
    {
        record = null;
        var model = JsonTypeModel.For(typeof(T));
        // T is either a record, expected as an object, or otherwise a collection, expected as an
        // array. A root null matches neither and fails, unlike a null nested inside a record.
        var expected = model.Kind == ValueKind.Record ? JsonValueKind.Object : JsonValueKind.Array;
        if (root.ValueKind != expected)
        {
            error = $"{typeof(T).Name}: expected a JSON {(expected == JsonValueKind.Object ? "object" : "array")}, found {Describe(root.ValueKind)}";
            return false;
        }
        // A new reader for each decode keeps its Error apart from that of other calls.
        var reader = new Reader();
        // The type name starts the path, so a failure reads like "Config.playSpeed: expected a
        // number, found an array".
        if (!reader.Read(root, typeof(T), typeof(T).Name, false, null, out var value))
        {
            error = reader.Error;
            return false;
        }
        record = (T)value!;
        error = "";
        return true;
    }

    static string Describe(JsonValueKind k) => k switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Recursive reader for one decode. The innermost failure sets Error and each caller returns
    /// false at once, so the message names the exact place.
    /// </summary>
    sealed class Reader
    {
        public string Error = "";

        bool Fail(string path, string expected, JsonElement e)
        {
            Error = $"{path}: expected {expected}, found {Describe(e.ValueKind)}";
            return false;
        }

        /// <summary>Reads <paramref name="e"/> as <paramref name="type"/>; <paramref name="current"/>
        /// is the field's default, kept when the JSON holds null for a scalar.</summary>
        public bool Read(JsonElement e, Type type, string path, bool images, object? current, out object? value)
        {
            var model = JsonTypeModel.For(type);
            // Set first, so the scalar cases below can answer a JSON null by returning true and
            // leaving the default in place.
            value = current;
            switch (model.Kind)
            {
                case ValueKind.String:
                    // A null string becomes empty instead of keeping the default: null for
                    // configVersion gives "", while an absent key leaves "7".
                    if (e.ValueKind == JsonValueKind.Null) { value = ""; return true; }
                    if (e.ValueKind != JsonValueKind.String) return Fail(path, "a string", e);
                    value = e.GetString() ?? "";
                    return true;

                case ValueKind.Bool:
                    if (e.ValueKind == JsonValueKind.Null) return true;
                    if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(path, "true or false", e);
                    value = e.GetBoolean();
                    return true;

                case ValueKind.Integer:
                case ValueKind.Enum:
                {
                    if (e.ValueKind == JsonValueKind.Null) return true;
                    if (e.ValueKind != JsonValueKind.Number) return Fail(path, "an integer", e);
                    var t = model.Kind == ValueKind.Enum ? Enum.GetUnderlyingType(type) : type;
                    // Fractions and values beyond the type's range fail here: 1.5 is refused for
                    // an int and 300 for a byte.
                    if (!TryInteger(e, t, out var n)) { Error = $"{path}: {e.GetRawText()} is not a {t.Name}"; return false; }
                    // The number is not checked against the named members, so 9 for LinguaAPP is
                    // accepted and yields a value without a name.
                    value = model.Kind == ValueKind.Enum ? Enum.ToObject(type, n) : n;
                    return true;
                }

                case ValueKind.Single:
                    if (e.ValueKind == JsonValueKind.Null) return true;
                    // Accepts the quoted names that FormatFloat writes. Other strings, "1.5" among
                    // them, fall through to the next check and fail.
                    if (e.ValueKind == JsonValueKind.String && TryNamedNumber(e.GetString(), out var sd)) { value = (float)sd; return true; }
                    if (e.ValueKind != JsonValueKind.Number) return Fail(path, "a number", e);
                    // Parsing may succeed with infinity for a literal too large for the type, such
                    // as 1e40, so the finite test is needed as well.
                    if (!e.TryGetSingle(out var single) || !float.IsFinite(single)) { Error = $"{path}: {e.GetRawText()} is out of range"; return false; }
                    value = single;
                    return true;

                case ValueKind.Double:
                    if (e.ValueKind == JsonValueKind.Null) return true;
                    if (e.ValueKind == JsonValueKind.String && TryNamedNumber(e.GetString(), out var dd)) { value = dd; return true; }
                    if (e.ValueKind != JsonValueKind.Number) return Fail(path, "a number", e);
                    if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) { Error = $"{path}: {e.GetRawText()} is out of range"; return false; }
                    value = d;
                    return true;

                case ValueKind.Array:
                case ValueKind.List:
                {
                    var elementType = model.ElementType!;
                    // A JSON null has no length and counts as zero, giving an empty collection.
                    int count = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
                    if (e.ValueKind is not (JsonValueKind.Array or JsonValueKind.Null))
                    {
                        if (images) count = 0; // placeholders only: nothing to keep
                        else return Fail(path, "an array", e);
                    }
                    var items = new object?[count];
                    // For images the entries stay null and only their number is kept, so the array
                    // still has the right length for images loaded later.
                    if (!images && count > 0)
                    {
                        int i = 0;
                        foreach (var item in e.EnumerateArray())
                        {
                            // A null element takes the element type's own fallback: 0 in an int
                            // array, "" in a string array, a default record in a record array. One
                            // bad element fails the whole array.
                            if (!Read(item, elementType, $"{path}[{i}]", false, DefaultOf(elementType), out items[i])) return false;
                            i++;
                        }
                    }
                    value = model.Kind == ValueKind.Array ? model.MakeArray(items) : model.MakeList(items);
                    return true;
                }

                case ValueKind.Record:
                {
                    // A new instance brings the field initialisers with it, which is how absent
                    // keys and a null record get their defaults.
                    var record = model.Create();
                    value = record;
                    if (e.ValueKind == JsonValueKind.Null) return true;
                    if (e.ValueKind != JsonValueKind.Object) return Fail(path, "an object", e);
                    foreach (var p in e.EnumerateObject())
                    {
                        // Unknown keys are skipped with their whole value, so its shape is not
                        // checked.
                        if (!model.ByName.TryGetValue(p.Name, out var f)) continue;
                        // The field's present value is passed as the fallback for null. If a key
                        // is repeated, the later value replaces the earlier one, though a later
                        // null leaves an earlier number as it was.
                        if (!Read(p.Value, f.Info.FieldType, path + "." + f.Name, f.IsImageArray, f.Info.GetValue(record), out var v)) return false;
                        f.Info.SetValue(record, v);
                    }
                    return true;
                }
            }
            Error = $"{path}: unsupported field type {type.Name}";
            return false;
        }

        static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

        /// <summary>
        /// Boxes the number in exactly the requested type, because reflection will not store, say,
        /// a boxed long in an int field. On failure the 0 in n is not used.
        /// </summary>
        static bool TryInteger(JsonElement e, Type t, out object n)
        {
            n = 0;
            if (t == typeof(int)) { if (e.TryGetInt32(out var v)) { n = v; return true; } return false; }
            if (t == typeof(long)) { if (e.TryGetInt64(out var v)) { n = v; return true; } return false; }
            if (t == typeof(short)) { if (e.TryGetInt16(out var v)) { n = v; return true; } return false; }
            if (t == typeof(byte)) { if (e.TryGetByte(out var v)) { n = v; return true; } return false; }
            if (t == typeof(uint)) { if (e.TryGetUInt32(out var v)) { n = v; return true; } return false; }
            if (t == typeof(ulong)) { if (e.TryGetUInt64(out var v)) { n = v; return true; } return false; }
            if (t == typeof(ushort)) { if (e.TryGetUInt16(out var v)) { n = v; return true; } return false; }
            if (t == typeof(sbyte)) { if (e.TryGetSByte(out var v)) { n = v; return true; } return false; }
            return false;
        }

        /// <summary>
        /// The match is exact and case-sensitive, so "nan" is refused. The 0 given for other
        /// strings means nothing without the true result.
        /// </summary>
        static bool TryNamedNumber(string? s, out double d)
        {
            d = s switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => 0 };
            return s is "NaN" or "Infinity" or "-Infinity";
        }
    }
}
