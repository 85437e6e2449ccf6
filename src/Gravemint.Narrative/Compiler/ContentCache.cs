/*
 * Saves a compiled narrative database as one binary file and loads it back. Write builds the
 * payload in memory, then puts a header before it with a magic number, the format version, the
 * payload's length and its checksum. Read checks these and the content hash before it rebuilds
 * anything, and answers null for a file it cannot use. The payload has no field names, so each
 * writing method and its reading partner must handle the same values in the same order and with
 * the same types. Objects and source files are stored as indexes into lists that come earlier in
 * the payload.
 */
using Gravemint.Narrative.Diagnostics;
using Gravemint.Narrative.Schema;
using Gravemint.Narrative.Scripting;
using Gravemint.Narrative.Variables;

namespace Gravemint.Narrative.Compiler;

/// <summary>
/// The compiled form of a database in one binary file, keyed by the content hash: loading it skips
/// parsing and compiling (scripts are stored as their instruction arrays).
/// </summary>
public static class ContentCache
{
    /// <summary>Changes whenever the compiled form or the compiler's output changes.</summary>
    public const int FormatVersion = 1;
    /// <summary>
    /// Stands at the start of the header and again at the end of the payload. BinaryWriter is
    /// little-endian, so the bytes in the file run 43 4E 4D 47.
    /// </summary>
    private const uint Magic = 0x474D4E43; // "GMNC"

    /// <summary>
    /// The caller keeps ownership of the stream: it stays open, placed just after the payload.
    /// </summary>
    public static void Write(Stream stream, NarrativeDatabase db, IReadOnlyList<Diagnostic> warnings)
    {
        var payload = new MemoryStream();
        WritePayload(payload, db, warnings);
        // GetBuffer gives the stream's own array without a copy. It is usually longer than the
        // data, so each use below has to be limited by length.
        byte[] bytes = payload.GetBuffer();
        int length = (int)payload.Length;
        using var header = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        // The header takes 20 bytes: 4 for the magic number, 4 for the version, 4 for the length
        // and 8 for the checksum.
        header.Write(Magic);
        header.Write(FormatVersion);
        header.Write(length);
        header.Write(Checksum(bytes.AsSpan(0, length)));
        header.Write(bytes, 0, length);
    }

    /// <summary>A fast 64-bit checksum so that a damaged cache file is never taken for content.</summary>
    private static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong hash = 14695981039346656037UL;
        // Eight bytes are mixed in at a time for speed. The cast drops an incomplete last word,
        // which the second loop picks up: 20 bytes give two words, then bytes 16 to 19 one by one.
        // Words use the machine's byte order, so the sum does not match on a machine with the
        // other order.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong word in words) hash = (hash ^ word) * 1099511628211UL;
        for (int i = words.Length * 8; i < data.Length; i++) hash = (hash ^ data[i]) * 1099511628211UL;
        return hash ^ (ulong)data.Length;
    }

    /// <summary>
    /// Writes the hash, schema, file table, variables, object heads, object bodies, translations,
    /// warnings and end mark, in that order. BinaryWriter picks the width from a value's declared
    /// type, so changing the type of a member changes the format too.
    /// </summary>
    private static void WritePayload(Stream stream, NarrativeDatabase db, IReadOnlyList<Diagnostic> warnings)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(db.ContentHash);
        WriteSchema(w, db.Schema);

        // Gives each path a number in the order first seen, so paths a, b, a become 0, 1, 0 and
        // each is stored once.
        var files = new Dictionary<string, int>(StringComparer.Ordinal);
        var fileList = new List<string>();
        int File(string f)
        {
            if (!files.TryGetValue(f, out int i)) { i = fileList.Count; files[f] = i; fileList.Add(f); }
            return i;
        }
        // Each path that is written later must be gathered here, before the table goes out. A path
        // missed at this point would throw at its files[...] lookup.
        foreach (var o in db.Objects) File(o.Source.File);
        foreach (var v in db.Variables.All) File(v.Source.File);
        CollectScriptFiles(db, File);
        w.Write(fileList.Count);
        foreach (var f in fileList) w.Write(f);

        w.Write(db.Variables.All.Count);
        foreach (var v in db.Variables.All)
        {
            w.Write(v.Set); w.Write(v.Name); w.Write((byte)v.Type); w.Write(v.Slot);
            w.Write(v.DefaultNumber); w.Write(v.DefaultText); w.Write(v.Description);
            w.Write(files[v.Source.File]); w.Write(v.Source.Line);
        }

        // Maps an object to its position in db.Objects. A link to an object outside that list
        // throws, so the database must hold whatever its objects refer to.
        var index = new Dictionary<NarrativeObject, int>(db.Objects.Count);
        for (int i = 0; i < db.Objects.Count; i++) index[db.Objects[i]] = i;
        w.Write(db.Objects.Count);
        // The heads of all objects come before any body, so that the reader can create every
        // object first. Object 0 can then name object 5 as its parent.
        foreach (var o in db.Objects)
        {
            w.Write(o.Id); w.Write(o.Name); w.Write((byte)o.Kind); w.Write(o.TemplateName);
            w.Write(files[o.Source.File]); w.Write(o.Source.Line);
        }
        foreach (var o in db.Objects)
        {
            w.Write(o.DisplayName); w.Write(o.Preview); w.Write(o.Order);
            w.Write(Ref(o.Parent));
            w.Write(o.ChildList.Count);
            foreach (var c in o.ChildList) w.Write(index[c]);
            w.Write(Ref(o.Speaker)); w.Write(o.TextKey); w.Write(o.StageDirections);
            WriteScript(w, o.Condition, files);
            w.Write(Ref(o.JumpTarget));
            WritePins(w, o.InputPinList, files, index);
            WritePins(w, o.OutputPinList, files, index);
            // Without a template there are no fields to store. The reader skips at the same point,
            // because it gets no template for such an object either.
            if (o.Template is null) continue;
            foreach (var f in o.Template.Fields)
            {
                // No type tag is stored, since the field's type in the schema fixes the layout.
                // Only references to a single object and scripts may be null here; for the other
                // types a null value throws.
                object? value = o.AuthoredValues[f.Index];
                switch (f.Type)
                {
                    case FieldType.Number: w.Write((double)value!); break;
                    case FieldType.Integer or FieldType.Enum: w.Write((int)value!); break;
                    case FieldType.Boolean: w.Write((bool)value!); break;
                    case FieldType.Text or FieldType.String or FieldType.Asset: w.Write((string)value!); break;
                    case FieldType.Reference: w.Write(Ref(value as NarrativeObject)); break;
                    case FieldType.References:
                    {
                        var list = (NarrativeObject[])value!;
                        w.Write(list.Length);
                        foreach (var t in list) w.Write(index[t]);
                        break;
                    }
                    default: WriteScript(w, value as Script, files); break;
                }
            }
        }

        var tables = db.Localization.Tables;
        w.Write(tables.Count);
        foreach (var (language, table) in tables)
        {
            w.Write(language);
            w.Write(table.Count);
            foreach (var (key, text) in table) { w.Write(key); w.Write(text); }
        }

        // Stored so that a load from the cache can still hand out the warnings of the compile.
        w.Write(warnings.Count);
        foreach (var d in warnings)
        {
            w.Write(d.File); w.Write(d.Line); w.Write(d.Code); w.Write((byte)d.Severity); w.Write(d.Message);
        }
        // An end mark: if the reader's steps have drifted from the writer's, it is unlikely to
        // find this value here.
        w.Write(Magic);

        // Null is stored as -1, which no position in the list can be.
        int Ref(NarrativeObject? o) => o is null ? -1 : index[o];
    }

    /// <summary>
    /// Has to visit the same scripts that WriteScript will be given: conditions, pins of both
    /// directions and template fields. A new place for scripts must be added here as well, or its
    /// file may be missing from the table.
    /// </summary>
    private static void CollectScriptFiles(NarrativeDatabase db, Func<string, int> file)
    {
        foreach (var o in db.Objects)
        {
            if (o.Condition is { } c) file(c.Location.File);
            foreach (var p in o.InputPinList.Concat(o.OutputPinList)) if (p.Script is { } s) file(s.Location.File);
            if (o.Template is null) continue;
            foreach (var f in o.Template.Fields) if (o.AuthoredValues[f.Index] is Script s) file(s.Location.File);
        }
    }

    /// <summary>
    /// A pin's owner, direction and number are not stored, because the reader knows them from where
    /// the pin stands. A connection is the target's index and the number of the pin it enters.
    /// </summary>
    private static void WritePins(BinaryWriter w, List<FlowPin> pins, Dictionary<string, int> files, Dictionary<NarrativeObject, int> index)
    {
        w.Write(pins.Count);
        foreach (var p in pins)
        {
            WriteScript(w, p.Script, files);
            w.Write(p.Connections.Count);
            foreach (var c in p.Connections) { w.Write(index[c.Target]); w.Write(c.TargetPin); }
        }
    }

    private static void WriteScript(BinaryWriter w, Script? s, Dictionary<string, int> files)
    {
        // The first byte is 0 for no script, 1 for a condition and 2 for another kind. After a 0
        // nothing follows.
        if (s is null) { w.Write((byte)0); return; }
        w.Write((byte)(s.Kind == ScriptKind.Condition ? 1 : 2));
        w.Write(s.Source);
        // A location without a file is stored as -1, as it needs no entry in the table.
        w.Write(s.Location.File.Length == 0 ? -1 : files[s.Location.File]);
        w.Write(s.Location.Line);
        w.Write(s.Code.Length);
        foreach (int c in s.Code) w.Write(c);
        w.Write(s.Constants.Length);
        foreach (var c in s.Constants) w.Write(c);
        w.Write(s.NumberStack);
        w.Write(s.TextStack);
    }

    /// <summary>
    /// Enums come first, then templates with their fields, then the game's variables. A field's
    /// index is not stored: the reader numbers fields by position, so Fields must be in index
    /// order.
    /// </summary>
    private static void WriteSchema(BinaryWriter w, ContentSchema schema)
    {
        w.Write(schema.Enums.Count);
        foreach (var e in schema.Enums.Values)
        {
            w.Write(e.Name);
            w.Write(e.Values.Count);
            foreach (var (k, v) in e.Values) { w.Write(k); w.Write(v); }
        }
        w.Write(schema.Templates.Count);
        foreach (var t in schema.Templates.Values)
        {
            // BinaryWriter cannot write a null string, so a missing keyword goes out as an empty
            // one and the reader turns that back into null. The enum name and the inverse are
            // treated likewise.
            w.Write(t.Name); w.Write((byte)t.Kind); w.Write(t.Keyword ?? ""); w.Write(t.Description);
            w.Write(t.Features.Count);
            foreach (var f in t.Features) w.Write(f);
            w.Write(t.Fields.Count);
            foreach (var f in t.Fields)
            {
                w.Write(f.Name); w.Write(f.Feature); w.Write((byte)f.Type); w.Write(f.EnumName ?? "");
                w.Write(f.To.Count);
                foreach (var to in f.To) w.Write(to);
                w.Write(f.Required); w.Write(f.Written); w.Write(f.Inverse ?? ""); w.Write(f.Description);
                // A default can have one of several types, so a byte before it names the type. A
                // default for a references field is only that byte and comes back as an empty
                // array; a value of a type not listed comes back as null.
                switch (f.Default)
                {
                    case double d: w.Write((byte)1); w.Write(d); break;
                    case int i: w.Write((byte)2); w.Write(i); break;
                    case bool b: w.Write((byte)3); w.Write(b); break;
                    case string s: w.Write((byte)4); w.Write(s); break;
                    case NarrativeObject[]: w.Write((byte)5); break;
                    default: w.Write((byte)0); break;
                }
            }
        }
        w.Write(schema.GameVariables.Count);
        foreach (var g in schema.GameVariables) w.Write(g);
    }

    /// <summary>Reads a cached database; null when the file is not a cache of this format or of this content.</summary>
    public static NarrativeDatabase? Read(Stream stream, string expectedHash, INarrativeLog? log, IRandomSource? random, out IReadOnlyList<Diagnostic> warnings)
    {
        // Set at once, so that each early return of null leaves an empty list behind.
        warnings = Array.Empty<Diagnostic>();
        try
        {
            using (var header = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                if (header.ReadUInt32() != Magic || header.ReadInt32() != FormatVersion) return null;
                int length = header.ReadInt32();
                ulong checksum = header.ReadUInt64();
                // Checked before ReadBytes, so that a damaged length does not make it allocate a
                // huge array. With 980 bytes left, a length of 981 is refused.
                if (length < 0 || (stream.CanSeek && length > stream.Length - stream.Position)) return null;
                byte[] payload = header.ReadBytes(length);
                // ReadBytes returns fewer bytes at the end of the stream instead of throwing,
                // hence the test of the length before the checksum.
                if (payload.Length != length || Checksum(payload) != checksum) return null;
                // From here on the data comes from the checked copy, not from the caller's stream.
                stream = new MemoryStream(payload, writable: false);
            }
            using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
            string hash = r.ReadString();
            // The hash stands first in the payload, so a cache of other content is refused before
            // anything is built.
            if (hash != expectedHash) return null;
            // The schema has to be ready before the objects, which look up their templates in it.
            var schema = ReadSchema(r);
            var files = new string[r.ReadInt32()];
            for (int i = 0; i < files.Length; i++) files[i] = r.ReadString();

            var variables = new VariableInfo[r.ReadInt32()];
            for (int i = 0; i < variables.Length; i++)
            {
                // An initializer evaluates its members in the order written, so this order is the
                // file's order. Sorting the members would read the wrong values.
                variables[i] = new VariableInfo
                {
                    Set = r.ReadString(), Name = r.ReadString(), Type = (VariableType)r.ReadByte(), Slot = r.ReadInt32(),
                    DefaultNumber = r.ReadInt32(), DefaultText = r.ReadString(), Description = r.ReadString(),
                    Source = new SourceLocation(files[r.ReadInt32()], r.ReadInt32()),
                };
            }

            int count = r.ReadInt32();
            var objects = new List<NarrativeObject>(count);
            for (int i = 0; i < count; i++)
            {
                ulong id = r.ReadUInt64();
                string name = r.ReadString();
                var kind = (NarrativeKind)r.ReadByte();
                string template = r.ReadString();
                var at = new SourceLocation(files[r.ReadInt32()], r.ReadInt32());
                objects.Add(new NarrativeObject(id, name, kind, template.Length == 0 ? null : schema.FindTemplate(template), at));
            }
            // An index past the end throws an ArgumentException of a derived type, which the catch
            // below turns into null.
            NarrativeObject? Ref(int i) => i < 0 ? null : objects[i];
            // The second pass fills in the bodies; all objects exist by now, so links forward and
            // backward both resolve.
            foreach (var o in objects)
            {
                o.DisplayName = r.ReadString();
                o.Preview = r.ReadString();
                o.Order = r.ReadInt32();
                o.Parent = Ref(r.ReadInt32());
                int children = r.ReadInt32();
                for (int c = 0; c < children; c++) o.ChildList.Add(objects[r.ReadInt32()]);
                o.Speaker = Ref(r.ReadInt32());
                o.TextKey = r.ReadString();
                o.StageDirections = r.ReadString();
                o.Condition = ReadScript(r, files);
                o.JumpTarget = Ref(r.ReadInt32());
                ReadPins(r, o, o.InputPinList, true, files, objects);
                ReadPins(r, o, o.OutputPinList, false, files, objects);
                if (o.Template is null) continue;
                foreach (var f in o.Template.Fields)
                {
                    // The arms share no common type, so each value is boxed as its own type.
                    // WritePayload depends on this, as its cast to int can only unpack a boxed
                    // int, not a double.
                    object? value = f.Type switch
                    {
                        FieldType.Number => r.ReadDouble(),
                        FieldType.Integer or FieldType.Enum => r.ReadInt32(),
                        FieldType.Boolean => r.ReadBoolean(),
                        FieldType.Text or FieldType.String or FieldType.Asset => r.ReadString(),
                        FieldType.Reference => Ref(r.ReadInt32()),
                        FieldType.References => ReadList(r, objects),
                        _ => ReadScript(r, files),
                    };
                    o.SetAuthored(f, value);
                }
            }

            int tableCount = r.ReadInt32();
            var tables = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            for (int t = 0; t < tableCount; t++)
            {
                string language = r.ReadString();
                int rows = r.ReadInt32();
                var table = new Dictionary<string, string>(rows, StringComparer.Ordinal);
                // C# evaluates the key in the brackets before the right-hand side, which matches
                // the order in the file.
                for (int i = 0; i < rows; i++) table[r.ReadString()] = r.ReadString();
                tables[language] = table;
            }

            // A list made with a given capacity has exactly that capacity, so it serves as the
            // count below. A negative count throws and ends in the catch.
            var list = new List<Diagnostic>(r.ReadInt32());
            for (int i = list.Capacity; i > 0; i--)
            {
                list.Add(new Diagnostic(r.ReadString(), r.ReadInt32(), r.ReadString(), (DiagnosticSeverity)r.ReadByte(), r.ReadString()));
            }
            if (r.ReadUInt32() != Magic) return null;
            // Handed out only after the end mark was found, so a failed read never shows part of
            // the list.
            warnings = list;
            // The log and the random source are not part of the cache; the caller's own are passed
            // on.
            return new NarrativeDatabase(schema, objects, variables, tables, hash, log, random);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or IndexOutOfRangeException or InvalidCastException or NullReferenceException or FormatException or OverflowException or OutOfMemoryException)
        {
            // These are the exceptions that a malformed payload can raise: a negative array size,
            // for one, gives an OverflowException. The caller sees null, the same as for a cache
            // of other content; other exceptions pass through.
            return null;
        }
    }

    private static NarrativeObject[] ReadList(BinaryReader r, List<NarrativeObject> objects)
    {
        var list = new NarrativeObject[r.ReadInt32()];
        for (int i = 0; i < list.Length; i++) list[i] = objects[r.ReadInt32()];
        return list;
    }

    private static void ReadPins(BinaryReader r, NarrativeObject owner, List<FlowPin> pins, bool input, string[] files, List<NarrativeObject> objects)
    {
        int count = r.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            // The pin's number is counted from 0, so it equals its place in the list only if the
            // list was empty at the call.
            var pin = new FlowPin(owner, input, i) { Script = ReadScript(r, files) };
            int connections = r.ReadInt32();
            for (int c = 0; c < connections; c++) pin.Connect(objects[r.ReadInt32()], r.ReadInt32());
            pins.Add(pin);
        }
    }

    private static Script? ReadScript(BinaryReader r, string[] files)
    {
        byte tag = r.ReadByte();
        // WriteScript's tag decides the rest: 0 ends here, 1 makes a condition, and any other
        // value an instruction.
        if (tag == 0) return null;
        string source = r.ReadString();
        int file = r.ReadInt32();
        int line = r.ReadInt32();
        var code = new int[r.ReadInt32()];
        for (int i = 0; i < code.Length; i++) code[i] = r.ReadInt32();
        var constants = new string[r.ReadInt32()];
        for (int i = 0; i < constants.Length; i++) constants[i] = r.ReadString();
        int numbers = r.ReadInt32(), texts = r.ReadInt32();
        // Takes the stored instructions and constants along with the source text and the two stack
        // sizes, which come from the file too.
        return ScriptCompiler.FromCompiled(tag == 1 ? ScriptKind.Condition : ScriptKind.Instruction, source,
            new SourceLocation(file < 0 ? "" : files[file], line), code, constants, numbers, texts);
    }

    private static ContentSchema ReadSchema(BinaryReader r)
    {
        var schema = new ContentSchema();
        int enums = r.ReadInt32();
        for (int i = 0; i < enums; i++)
        {
            var e = new EnumDefinition(r.ReadString());
            int values = r.ReadInt32();
            for (int v = 0; v < values; v++) e.Add(r.ReadString(), r.ReadInt32());
            schema.AddEnum(e);
        }
        int templates = r.ReadInt32();
        for (int i = 0; i < templates; i++)
        {
            string name = r.ReadString();
            var kind = (NarrativeKind)r.ReadByte();
            string keyword = r.ReadString();
            var t = new TemplateDefinition { Name = name, Kind = kind, Keyword = keyword.Length == 0 ? null : keyword, Description = r.ReadString() };
            int features = r.ReadInt32();
            for (int f = 0; f < features; f++) t.AddFeature(r.ReadString());
            int fields = r.ReadInt32();
            for (int f = 0; f < fields; f++)
            {
                // Declarators run from left to right, so the name is read before the feature. The
                // pairs read below depend on this as well.
                string fieldName = r.ReadString(), feature = r.ReadString();
                var type = (FieldType)r.ReadByte();
                string enumName = r.ReadString();
                var to = new string[r.ReadInt32()];
                for (int k = 0; k < to.Length; k++) to[k] = r.ReadString();
                bool required = r.ReadBoolean(), written = r.ReadBoolean();
                string inverse = r.ReadString(), description = r.ReadString();
                // The tags must match those in WriteSchema. Each arm is boxed as its own type, so
                // an integer default stays an int.
                object? defaultValue = r.ReadByte() switch
                {
                    1 => r.ReadDouble(),
                    2 => r.ReadInt32(),
                    3 => r.ReadBoolean(),
                    4 => r.ReadString(),
                    5 => Array.Empty<NarrativeObject>(),
                    _ => null,
                };
                // Index is the field's place in the file, and it is also the place of the field's
                // value in an object's AuthoredValues.
                t.AddField(new FieldDefinition
                {
                    Name = fieldName, Feature = feature, Type = type, Index = f, EnumName = enumName.Length == 0 ? null : enumName,
                    To = to, Required = required, Written = written, Inverse = inverse.Length == 0 ? null : inverse,
                    Description = description, Default = defaultValue,
                });
            }
            schema.AddTemplate(t);
        }
        int gameVariables = r.ReadInt32();
        for (int i = 0; i < gameVariables; i++) schema.AddGameVariable(r.ReadString());
        return schema;
    }
}
