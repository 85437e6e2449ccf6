/*
 * Turns an object graph into JSON bytes and back by reflection over public writable fields.
 * Serialize hands the root to WriteValue, which picks a form by each value's runtime type and
 * recurses. Deserialize parses the text and then alternates between ReadObject and ReadValue,
 * which go by the declared type of each field. The two sides must change together: a type added to
 * WriteValue needs a matching branch in ReadValue, and a key type needs one in ParseKey. The
 * reflection caches are the state shared between calls.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Gravemint.State;

/// <summary>
/// Writes and reads object graphs as self-describing JSON: every object is a JSON object whose first member
/// "$type" names its class, followed by its public fields by name in declaration order. Lists are arrays,
/// maps are objects keyed by the key's text, enumerations are integers, ids are unsigned 64-bit numbers,
/// date-times are ISO 8601 texts with their offset ("o"), time spans are "d.hh:mm:ss.fffffff" texts ("c"),
/// and the values of untyped maps (the global-variable snapshots) are JSON numbers, booleans and strings,
/// which read back as int, bool and string.
/// <para>
/// The reader starts from a new object of each class (so its creation values stand), takes the members it
/// knows and ignores the others, and reports what was missing and what it did not know. A value of the wrong
/// kind, or an object of another class than expected, makes the whole read fail.
/// </para>
/// </summary>
public static class SaveSerializer
{
    /// <summary>
    /// Written first in each object, but the reader finds it at any position. Only the root object
    /// must have it.
    /// </summary>
    public const string TypeMember = "$type";

    /// <summary>
    /// Keeps the reflection and sorting to about once per class. FieldsOf hands out the cached
    /// array itself, so a caller that changed it would change every later read and write of that
    /// class.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    /// <summary>
    /// Not safe for use by several threads at once, so IsNullable takes a lock on it.
    /// </summary>
    private static readonly NullabilityInfoContext Nullability = new();
    /// <summary>
    /// Remembers each field's answer, so that the lock is needed only until a field has been looked
    /// up.
    /// </summary>
    private static readonly ConcurrentDictionary<FieldInfo, bool> NullableCache = new();

    /// <summary>The public instance fields of a class, in declaration order.</summary>
    public static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t => t
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.IsInitOnly && !f.IsLiteral)
        .OrderBy(f => f.MetadataToken)
        .ToArray());

    // --- Writing --------------------------------------------------------------------------------------

    /// <summary>The graph as UTF-8 JSON, indented so a person can read it.</summary>
    public static byte[] Serialize(object graph, bool indented = true)
    {
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        // SkipValidation turns off the writer's own structure checks, so each start call in
        // WriteValue must have its end call: a forgotten one would give broken JSON without an
        // exception. The block must close before the buffer is read, because disposing the writer
        // flushes its last bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, SkipValidation = true }))
        {
            WriteValue(writer, graph, graph.GetType());
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes one value and, by recursion, all it holds. The graph must be a tree: an object
    /// reached through two fields is written twice and reads back as two separate objects.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared)
    {
        if (value is null)
        {
            w.WriteNullValue();
            return;
        }
        // The order of cases matters: the typed lists and maps also match IDictionary or IList
        // further down, so they must stand before those. Types without a case fall through to the
        // class code below the switch.
        switch (value)
        {
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case int i:
                w.WriteNumberValue(i);
                return;
            case long l:
                w.WriteNumberValue(l);
                return;
            case ulong u:
                w.WriteNumberValue(u);
                return;
            case float f:
                WriteFloat(w, f);
                return;
            case double d:
                // JSON has no number for NaN or the infinities and the writer throws on them, so
                // they go out as invariant text, which ReadValue parses again for double fields.
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                }
                return;
            case Enum e:
                // Stored by number: renaming an enumeration member keeps old saves readable, while
                // renumbering it changes what they mean.
                w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
                return;
            // The common collections without boxing each element.
            case List<ulong> ids:
                w.WriteStartArray();
                foreach (ulong id in ids)
                {
                    w.WriteNumberValue(id);
                }
                w.WriteEndArray();
                return;
            case List<int> ints:
                w.WriteStartArray();
                foreach (int n in ints)
                {
                    w.WriteNumberValue(n);
                }
                w.WriteEndArray();
                return;
            case List<string> texts:
                w.WriteStartArray();
                foreach (string text in texts)
                {
                    w.WriteStringValue(text);
                }
                w.WriteEndArray();
                return;
            case Dictionary<int, List<ulong>> days:
                w.WriteStartObject();
                foreach (var (day, list) in days)
                {
                    // Day 3 becomes the member "3". The invariant culture keeps a negative sign in
                    // the form ParseKey accepts.
                    w.WritePropertyName(day.ToString(CultureInfo.InvariantCulture));
                    WriteValue(w, list, typeof(List<ulong>));
                }
                w.WriteEndObject();
                return;
            case Dictionary<string, object> variables:
                w.WriteStartObject();
                foreach (var (name, v) in variables)
                {
                    w.WritePropertyName(name);
                    WriteValue(w, v, typeof(object));
                }
                w.WriteEndObject();
                return;
            case DateTime dt:
                // The "o" form keeps all seven fractional digits and the date's kind, which the
                // reader restores with RoundtripKind.
                w.WriteStringValue(dt.ToString("o", CultureInfo.InvariantCulture));
                return;
            case TimeSpan ts:
                w.WriteStringValue(ts.ToString("c", CultureInfo.InvariantCulture));
                return;
            case IDictionary map:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    w.WritePropertyName(KeyText(entry.Key));
                    WriteValue(w, entry.Value, typeof(object));
                }
                w.WriteEndObject();
                return;
            case IList list:
                w.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(w, item, typeof(object));
                }
                w.WriteEndArray();
                return;
        }
        var type = value.GetType();
        // Refuses value types without a case above, such as decimal or the Vector3 struct, since
        // ReadValue could not read them back. A position is saved through the class
        // Vector3Serializeable instead. The exception leaves Serialize as it is, and no bytes are
        // returned.
        if (type.IsPrimitive || type.IsValueType)
        {
            throw new NotSupportedException($"cannot save a value of type {type.Name}");
        }
        w.WriteStartObject();
        // The short name without its namespace: a class can move to another namespace and still
        // read old saves, but renaming it makes ReadObject reject them.
        w.WriteString(TypeMember, type.Name);
        foreach (var field in FieldsOf(type))
        {
            w.WritePropertyName(field.Name);
            WriteValue(w, field.GetValue(value), field.FieldType);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Takes a float rather than widening it to double, so 0.1f is written as 0.1 and not with the
    /// extra digits of its double value. Non-finite values become text, as for double.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// The counterpart of ParseKey. Enum must come before IFormattable, which it also implements:
    /// there a key would be written as its name, and ParseKey expects the number.
    /// </summary>
    private static string KeyText(object key) => key switch
    {
        string s => s,
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? "",
    };

    // --- Reading --------------------------------------------------------------------------------------

    /// <summary>
    /// Reads an object of class <typeparamref name="T"/>. Throws <see cref="FormatException"/> when the text is
    /// not JSON, holds another class, or a value does not fit its field. Fields the text lacks keep their
    /// creation values and are listed in <see cref="SaveReadReport.Missing"/> by path ("CurrentPlayerState.DayIndex").
    /// </summary>
    public static T Deserialize<T>(ReadOnlyMemory<byte> json, SaveReadReport? report = null) where T : class
    {
        try
        {
            // The elements are views into this document, so the whole graph must be built before
            // it is disposed. JSON nested deeper than 64 levels fails as a JsonException.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            // The empty path marks the root, which is how ReadObject knows to insist on "$type".
            // Without a caller's report, the findings go to one that is thrown away.
            return (T)ReadObject(doc.RootElement, typeof(T), "", report ?? new SaveReadReport());
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or OverflowException
                                      or TargetInvocationException or MissingMethodException or InvalidCastException)
        {
            // Whatever a well-formed but strange file makes the reader stumble over (a name that is not valid
            // UTF-8, a number out of range), the file does not read.
            throw new FormatException(e.Message, e);
        }
    }

    /// <summary>
    /// Builds one object of exactly the given class and fills its fields through ReadValue, which
    /// calls back here for nested classes. The path names the place in messages and in the report.
    /// </summary>
    private static object ReadObject(JsonElement e, Type type, string path, SaveReadReport report)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(path, type, e);
        }
        if (e.TryGetProperty(TypeMember, out var typeName))
        {
            // Compared with the declared class only; no subclass is looked up. A field's value
            // must therefore be exactly of the class the field declares, or its save will not
            // read.
            if (typeName.ValueKind != JsonValueKind.String || typeName.GetString() != type.Name)
            {
                throw new FormatException($"{Where(path)} holds a {Shown(typeName)} where a {type.Name} was expected");
            }
        }
        else if (path.Length == 0)
        {
            throw new FormatException($"the file holds no \"{TypeMember}\" where a {type.Name} was expected");
        }
        // Needs a public constructor without parameters; a class lacking one ends as a
        // FormatException in Deserialize. The values this constructor sets are those that missing
        // fields keep.
        object target = Activator.CreateInstance(type)
            ?? throw new FormatException("cannot create a " + type.Name);
        var fields = FieldsOf(type);
        // One flag per field, at the same index as in fields. Up to 256 flags live on the stack; a
        // larger class gets an array, which bounds the stack used at each level of nesting.
        Span<bool> seen = fields.Length <= 256 ? stackalloc bool[fields.Length] : new bool[fields.Length];
        foreach (var member in e.EnumerateObject())
        {
            // Already checked above; without this skip it would be reported as unknown.
            if (member.NameEquals(TypeMember))
            {
                continue;
            }
            // Names must match exactly, including case.
            int index = Array.FindIndex(fields, f => member.NameEquals(f.Name));
            if (index < 0)
            {
                report.Unknown.Add(Join(path, member.Name));
                continue;
            }
            // Set before the null check, so that a null in a non-nullable field is listed as
            // missing once there and not again by the closing loop.
            seen[index] = true;
            var field = fields[index];
            string fieldPath = Join(path, field.Name);
            if (member.Value.ValueKind == JsonValueKind.Null)
            {
                if (field.FieldType.IsValueType)
                {
                    throw Mismatch(fieldPath, field.FieldType, member.Value);
                }
                // The field's nullable annotation decides: a "string?" field takes the null, while
                // a "string" field keeps its creation value and counts as missing, so code that
                // relies on the annotation does not meet a null.
                if (IsNullable(field))
                {
                    field.SetValue(target, null);
                }
                else
                {
                    report.Missing.Add(fieldPath);
                }
                continue;
            }
            // A repeated member arrives here again, and the later value replaces the earlier one.
            field.SetValue(target, ReadValue(member.Value, field.FieldType, fieldPath, report));
        }
        for (int i = 0; i < fields.Length; i++)
        {
            if (!seen[i])
            {
                report.Missing.Add(Join(path, fields[i].Name));
            }
        }
        return target;
    }

    /// <summary>
    /// A field compiled without nullable annotations has an unknown state, which counts as not
    /// nullable. The lock is needed because GetOrAdd may run its function on several threads at
    /// once.
    /// </summary>
    private static bool IsNullable(FieldInfo field) =>
        NullableCache.GetOrAdd(field, f =>
        {
            lock (Nullability)
            {
                return Nullability.Create(f).ReadState == NullabilityState.Nullable;
            }
        });

    /// <summary>
    /// Converts one JSON value to the declared type or throws a FormatException naming the path;
    /// nothing is coerced from one kind to another beyond the texts accepted for float and double.
    /// </summary>
    private static object? ReadValue(JsonElement e, Type type, string path, SaveReadReport report)
    {
        // Nulls reaching this point are list items or map values, as ReadObject deals with null
        // fields itself. A null in a List<int> fails; in a List<string> it stays null.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType)
            {
                throw Mismatch(path, type, e);
            }
            return null;
        }
        if (type == typeof(object))
        {
            // With no declared type to go by, the narrowest fitting number type wins, so the arms
            // must stay in this order: 7 gives an int, 5000000000 a long and 2.5 a double. Arrays
            // and objects are refused.
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Number when e.TryGetInt32(out int i) => i,
                JsonValueKind.Number when e.TryGetInt64(out long l) => l,
                JsonValueKind.Number => e.GetDouble(),
                _ => throw Mismatch(path, type, e),
            };
        }
        try
        {
            if (type == typeof(string))
            {
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(path, type, e);
            }
            if (type == typeof(bool))
            {
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, type, e),
                };
            }
            if (type == typeof(int))
            {
                // TryGetInt32 returns false for fractions and values out of range, so 1.5 and
                // 3000000000 are both mismatches and are not rounded or cut.
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Mismatch(path, type, e);
            }
            if (type == typeof(long))
            {
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l) ? l : throw Mismatch(path, type, e);
            }
            if (type == typeof(ulong))
            {
                return e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out ulong u) ? u : throw Mismatch(path, type, e);
            }
            if (type == typeof(float))
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out float f))
                {
                    return f;
                }
                // Takes back the NaN and infinity texts of WriteFloat. Other text that parses as a
                // float, such as "1.5", is accepted too.
                if (e.ValueKind == JsonValueKind.String && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
                {
                    return f;
                }
                throw Mismatch(path, type, e);
            }
            if (type == typeof(double))
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d))
                {
                    return d;
                }
                if (e.ValueKind == JsonValueKind.String && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                {
                    return d;
                }
                throw Mismatch(path, type, e);
            }
            if (type.IsEnum)
            {
                // Enum.ToObject does not check that the number belongs to a named member, so code
                // using the value may meet one without a name.
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)
                    ? Enum.ToObject(type, n)
                    : throw Mismatch(path, type, e);
            }
            if (type == typeof(DateTime))
            {
                return e.ValueKind == JsonValueKind.String
                       && DateTime.TryParseExact(e.GetString(), "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dt)
                    ? dt
                    : throw Mismatch(path, type, e);
            }
            if (type == typeof(TimeSpan))
            {
                return e.ValueKind == JsonValueKind.String
                       && TimeSpan.TryParseExact(e.GetString(), "c", CultureInfo.InvariantCulture, out var ts)
                    ? ts
                    : throw Mismatch(path, type, e);
            }
        }
        catch (InvalidOperationException ex)
        {
            // GetString throws this for text that is not valid UTF-8. Catching it here adds the
            // path, which the outer catch in Deserialize does not know.
            throw new FormatException($"{Where(path)}: {ex.Message}", ex);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw Mismatch(path, type, e);
            }
            var itemType = type.GetGenericArguments()[0];
            // The length is passed as the list's capacity, so the list does not regrow while
            // filling.
            var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
            int n = 0;
            foreach (var item in e.EnumerateArray())
            {
                // The index goes into the path, so a bad third item of a field Ids is reported as
                // "Ids[2]".
                list.Add(ReadValue(item, itemType, $"{path}[{n++}]", report));
            }
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Mismatch(path, type, e);
            }
            var args = type.GetGenericArguments();
            var map = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var member in e.EnumerateObject())
            {
                object key = ParseKey(member.Name, args[0], path);
                // Compares parsed keys, not their texts: "1" and "01" are the same int key.
                // Without this check Add would throw, and the message would lack the path.
                if (map.Contains(key))
                {
                    throw new FormatException($"{Where(path)} holds the key \"{member.Name}\" twice");
                }
                map.Add(key, ReadValue(member.Value, args[1], $"{path}[{member.Name}]", report));
            }
            return map;
        }
        // Must stay after the string, list and map branches, because those types are classes too
        // and would be read as objects with fields.
        if (type.IsClass)
        {
            return ReadObject(e, type, path, report);
        }
        throw new FormatException($"{Where(path)}: values of type {type.Name} cannot be read");
    }

    /// <summary>
    /// Turns a member name back into the key that KeyText wrote. String, int, ulong and enumeration
    /// keys are supported; other key types fail.
    /// </summary>
    private static object ParseKey(string text, Type keyType, string path)
    {
        if (keyType == typeof(string))
        {
            return text;
        }
        if (keyType == typeof(int) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
        {
            return i;
        }
        // NumberStyles.None allows digits only: "255" reads, while "+255", " 255" and "0xFF" do
        // not.
        if (keyType == typeof(ulong) && ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u))
        {
            return u;
        }
        if (keyType.IsEnum && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            return Enum.ToObject(keyType, n);
        }
        throw new FormatException($"{Where(path)}: the key \"{text}\" is not a {keyType.Name}");
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    private static string Where(string path) => path.Length == 0 ? "the file" : path;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside conditionals and switches.
    /// </summary>
    private static FormatException Mismatch(string path, Type type, JsonElement e) =>
        new($"{Where(path)}: {Shown(e)} is not a {TypeName(type)}");

    /// <summary>A value as a message shows it: short, on one line.</summary>
    private static string Shown(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => e.GetRawText() is { Length: > 40 } raw ? raw[..40] + "..." : e.GetRawText(),
    };

    /// <summary>
    /// Reflection names a list "List`1"; this cuts at the backtick and adds the arguments by
    /// recursion, giving "Dictionary&lt;Int32, List&lt;UInt64&gt;&gt;" for a map of id lists.
    /// </summary>
    private static string TypeName(Type type) =>
        type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">" : type.Name;
}
