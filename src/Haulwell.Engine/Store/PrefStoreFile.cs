/*
 * Turns a set of typed preference entries into the bytes of a JSON file and back. Writing sorts
 * the keys and appends text to one StringBuilder, with AppendFloat and AppendString choosing forms
 * the reader can restore. Reading has two stages: JsonReader turns the text into a tree of nodes,
 * then Parse checks the top level and hands each entry to ReadEntry. The stage decides how far a
 * mistake reaches: a syntax error or a wrong top level fails the whole read, while an entry of the
 * wrong shape lands in the bad list and its neighbours are kept. A change to the written form
 * needs a matching change in ReadEntry or ReadFloat.
 */
using System.Globalization;
using System.Text;

namespace Haulwell.Engine;

/// <summary>
/// Int is the zero value, so a default PrefEntry, which bypasses the factory methods, reads as the
/// int 0.
/// </summary>
internal enum PrefType { Int, Float, String }

/// <summary>
/// Type says which of the three value fields counts; the factories leave the other two at zero or
/// null, and SameAs ignores them.
/// </summary>
internal readonly struct PrefEntry
{
    public readonly PrefType Type;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PrefEntry(PrefType type, int i, float f, string? s) { Type = type; Int = i; Float = f; String = s; }

    /// <summary>
    /// Going through these factories keeps Type and the filled field in step, which Serialize
    /// relies on when it picks a field by Type.
    /// </summary>
    public static PrefEntry OfInt(int value) => new(PrefType.Int, value, 0f, null);
    public static PrefEntry OfFloat(float value) => new(PrefType.Float, 0, value, null);
    public static PrefEntry OfString(string value) => new(PrefType.String, 0, 0f, value);

    // Floats compare by bits so -0 vs 0 and NaN payloads count as changes.
    public bool SameAs(PrefEntry other) => Type == other.Type && Type switch
    {
        PrefType.Int => Int == other.Int,
        PrefType.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(String, other.String, StringComparison.Ordinal),
    };

    /// <summary>
    /// These words go into the file and must match the case labels in ReadEntry, or entries written
    /// here would come back as having an unknown type.
    /// </summary>
    public static string TypeName(PrefType type) => type switch
    {
        PrefType.Int => "int",
        PrefType.Float => "float",
        _ => "string",
    };
}

/// <summary>
/// The prefs file format: UTF-8 JSON, one typed entry per line so a player can read and edit it.
/// Written and read by hand rather than with System.Text.Json because keys and values may hold
/// unpaired surrogates, which that library replaces or rejects; here they survive as \uXXXX escapes.
/// </summary>
internal static class PrefStoreFile
{
    /// <summary>
    /// Parse compares against the literal "1" rather than this constant, so raising the number
    /// means changing that check too, or files written here will be refused.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Strict in both directions: bad bytes throw when read and an unpaired surrogate throws when
    /// written, instead of quietly becoming U+FFFD. AppendString escapes such surrogates first, so
    /// text built from it encodes.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefEntry> entries)
    {
        var keys = entries.Keys.ToArray();
        // Ordinal sorting makes the output depend on the entries alone, not on dictionary order or
        // culture, so equal sets of entries give identical bytes.
        Array.Sort(keys, StringComparer.Ordinal);

        var sb = new StringBuilder(64 + keys.Length * 48);
        sb.Append("{\n  \"version\": ").Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append(",\n  \"entries\": {");
        for (int k = 0; k < keys.Length; k++)
        {
            var e = entries[keys[k]];
            // The comma goes before each entry but the first, because the reader refuses a
            // trailing comma.
            sb.Append(k == 0 ? "\n    " : ",\n    ");
            AppendString(sb, keys[k]);
            sb.Append(": { \"type\": \"").Append(PrefEntry.TypeName(e.Type)).Append("\", \"value\": ");
            switch (e.Type)
            {
                case PrefType.Int:
                    sb.Append(e.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case PrefType.Float:
                    AppendFloat(sb, e.Float);
                    break;
                default:
                    AppendString(sb, e.String!);
                    break;
            }
            sb.Append(" }");
        }
        // With no entries the brace closes on the same line, giving "entries": {}; otherwise it
        // goes on a line of its own after the last entry.
        sb.Append(keys.Length == 0 ? "}\n}\n" : "\n  }\n}\n");
        return StrictUtf8.GetBytes(sb.ToString());
    }

    /// <summary>Reads a prefs file; throws <see cref="FormatException"/> saying what is wrong with all of it.</summary>
    public static Dictionary<string, PrefEntry> Parse(byte[] bytes)
    {
        var result = Parse(bytes, out var bad);
        // The strict form reports the first bad entry in file order and drops the good ones;
        // callers that want to keep those use the overload with the list.
        if (bad.Count > 0) throw new FormatException(bad[0].Why);
        return result;
    }

    /// <summary>
    /// Reads a prefs file, keeping every good entry: an entry that cannot be read goes to
    /// <paramref name="bad"/> with the reason. Throws <see cref="FormatException"/> only when the file as a
    /// whole cannot be read (not JSON, not this format).
    /// </summary>
    public static Dictionary<string, PrefEntry> Parse(byte[] bytes, out List<(string Key, string Why)> bad)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the file is not valid UTF-8");
        }
        // GetString keeps a byte order mark as an ordinary character, which JsonReader would
        // reject as unexpected. Dropping it here also keeps the columns in error messages right.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..]; // editors on Windows like to add one

        var root = new JsonReader(text).ReadDocument();
        if (root is not JsonObject top) throw new FormatException("the top level is not a JSON object");

        // C# null means the member was absent, since a JSON null arrives as JsonNull.Instance.
        // Checking after the loop lets the two members come in either order.
        object? version = null, entries = null;
        foreach (var (name, value) in top.Members)
        {
            switch (name)
            {
                case "version": version = value; break;
                case "entries": entries = value; break;
                default: throw new FormatException($"unknown top-level member {Quote(name)}");
            }
        }
        // The raw text is compared, so 1.0 or 1e0 is refused although it equals 1, as is the
        // string "1".
        if (version is not JsonNumber v || v.Raw != "1")
            throw new FormatException(version is null ? "no \"version\"" : $"unsupported \"version\" {Describe(version)}");
        if (entries is not JsonObject list)
            throw new FormatException(entries is null ? "no \"entries\"" : "\"entries\" is not a JSON object");

        var result = new Dictionary<string, PrefEntry>(list.Members.Count, StringComparer.Ordinal);
        bad = new List<(string, string)>();
        foreach (var (key, value) in list.Members)
        {
            try
            {
                // Add cannot meet a duplicate key, because ReadObject has already refused repeated
                // names. ReadEntry runs before Add, so a failing entry leaves nothing in the
                // result.
                result.Add(key, ReadEntry(key, value));
            }
            catch (FormatException e)
            {
                bad.Add((key, e.Message));
            }
        }
        return result;
    }

    /// <summary>
    /// Collects the members first and judges them afterwards, so their order in the entry does not
    /// matter. Each FormatException thrown here is caught by Parse and costs this one entry.
    /// </summary>
    private static PrefEntry ReadEntry(string key, object? node)
    {
        if (node is not JsonObject obj) throw new FormatException($"entry {Quote(key)} is not a JSON object");
        object? type = null, value = null, bits = null;
        bool hasValue = false;
        foreach (var (name, member) in obj.Members)
        {
            switch (name)
            {
                case "type": type = member; break;
                case "value": value = member; hasValue = true; break;
                case "bits": bits = member; break;
                default: throw new FormatException($"entry {Quote(key)} has an unknown member {Quote(name)}");
            }
        }
        if (!hasValue) throw new FormatException($"entry {Quote(key)} has no \"value\"");
        // An entry with "bits" and no "type" also stops here, before the missing type is looked
        // at.
        if (bits is not null && type is not "float") throw new FormatException($"entry {Quote(key)} has \"bits\" but is not a float");

        switch (type)
        {
            case "int":
                // The digit check turns away 1.0 and 1e3, which are JSON numbers but not plain
                // integers; TryParse then turns away what does not fit, such as 2147483648.
                if (value is JsonNumber n && IsPlainInteger(n.Raw)
                    && int.TryParse(n.Raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                    return PrefEntry.OfInt(i);
                throw new FormatException($"entry {Quote(key)} is an int but its value {Describe(value)} is not a 32-bit integer");
            case "float":
                return PrefEntry.OfFloat(ReadFloat(key, value, bits));
            case "string":
                if (value is string s) return PrefEntry.OfString(s);
                throw new FormatException($"entry {Quote(key)} is a string but its value {Describe(value)} is not");
            case null:
                throw new FormatException($"entry {Quote(key)} has no \"type\"");
            default:
                throw new FormatException($"entry {Quote(key)} has an unknown type {Describe(type)}");
        }
    }

    // Finite floats are written in the shortest form that parses back to the same bits.
    // JSON has no NaN or infinities, so those are strings; NaN also keeps its payload in "bits".
    private static void AppendFloat(StringBuilder sb, float f)
    {
        if (float.IsFinite(f))
        {
            // The output is also valid for ReadNumber: 0.1f gives 0.1, float.MaxValue gives
            // 3.4028235E+38, and negative zero gives -0, which keeps its sign when read back.
            sb.Append(f.ToString("R", CultureInfo.InvariantCulture));
        }
        else if (float.IsNaN(f))
        {
            // This closes the value string and adds a second member to the same entry, for example
            // "value": "NaN", "bits": "7FC00001".
            sb.Append("\"NaN\", \"bits\": \"")
              .Append(BitConverter.SingleToUInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture)).Append('"');
        }
        else
        {
            sb.Append(f > 0 ? "\"Infinity\"" : "\"-Infinity\"");
        }
    }

    /// <summary>
    /// The guards on the first three cases send any entry that has "bits" with a value other than
    /// "NaN" to the default branch, which words its message by whether bits is present.
    /// </summary>
    private static float ReadFloat(string key, object? value, object? bits)
    {
        switch (value)
        {
            case JsonNumber n when bits is null:
                return float.Parse(n.Raw, NumberStyles.Float, CultureInfo.InvariantCulture);
            case "Infinity" when bits is null:
                return float.PositiveInfinity;
            case "-Infinity" when bits is null:
                return float.NegativeInfinity;
            case "NaN":
                // A hand-written "NaN" without bits is accepted and gets the runtime's standard
                // NaN.
                if (bits is null) return float.NaN;
                if (bits is string hex && hex.Length == 8 && hex.All(char.IsAsciiHexDigit))
                {
                    float f = BitConverter.UInt32BitsToSingle(uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    // The pattern must really be a NaN: 7F800000 is infinity and 3F800000 is 1, so
                    // both fall through to the error.
                    if (float.IsNaN(f)) return f;
                }
                throw new FormatException($"entry {Quote(key)} has \"bits\" {Describe(bits)} that are not a NaN");
            default:
                throw new FormatException(bits is null
                    ? $"entry {Quote(key)} is a float but its value {Describe(value)} is not a number"
                    : $"entry {Quote(key)} has \"bits\" but its value is not \"NaN\"");
        }
    }

    /// <summary>
    /// Relies on ReadNumber having checked the shape: Raw has at most one leading minus and at
    /// least one digit, so finding no other character is enough.
    /// </summary>
    private static bool IsPlainInteger(string raw) => raw.AsSpan().TrimStart('-').IndexOfAnyExcept("0123456789") < 0;

    /// <summary>
    /// Covers the node types ReadValue can return; whatever is left over is the list that stands
    /// for an array.
    /// </summary>
    private static string Describe(object? node) => node switch
    {
        null => "(missing)",
        JsonNull => "null",
        JsonNumber n => n.Raw,
        string s => Quote(s),
        bool b => b ? "true" : "false",
        JsonObject => "(an object)",
        _ => "(an array)",
    };

    /// <summary>A key or value as a JSON string literal: one line, control characters escaped.</summary>
    public static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        AppendString(sb, s);
        return sb.ToString();
    }

    private static void AppendString(StringBuilder sb, string s)
    {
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
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    else if (c < 0x20 || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029' || c == '\u007F')
                    {
                        // Unpaired surrogates cannot be encoded as UTF-8, so they only survive escaped.
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }

    private sealed class JsonObject(List<(string Name, object? Value)> members)
    {
        public List<(string Name, object? Value)> Members { get; } = members;
    }

    /// <summary>
    /// Keeps the digits as written, so an int can be told from 1.0 and a float is parsed straight
    /// from its text.
    /// </summary>
    private sealed class JsonNumber(string raw)
    {
        public string Raw { get; } = raw;
    }

    /// <summary>
    /// Stands for a JSON null, leaving C# null free to mean that a member is missing.
    /// </summary>
    private sealed class JsonNull
    {
        public static readonly JsonNull Instance = new();
    }

    /// <summary>Strict RFC 8259 reader. Objects may not repeat a member name: which one would win is a guess.</summary>
    private sealed class JsonReader(string text)
    {
        /// <summary>
        /// A file from Serialize nests three deep: the top object, entries and one entry. The limit
        /// stops the recursion in ReadValue from exhausting the stack, which would end the process
        /// without a catchable exception.
        /// </summary>
        private const int MaxDepth = 64;
        private readonly string _text = text;
        /// <summary>
        /// Index of the next unread character. Each Read method starts on the first character of
        /// its value and leaves this just past the last one.
        /// </summary>
        private int _pos;
        private int _depth;

        public object? ReadDocument()
        {
            SkipWhitespace();
            // Checked here so that a blank file gets its own message rather than the one for a
            // document that ends early.
            if (_pos >= _text.Length) throw Error("the file is empty");
            var value = ReadValue();
            SkipWhitespace();
            if (_pos < _text.Length) throw Error("unexpected text after the end of the JSON document");
            return value;
        }

        private object? ReadValue()
        {
            SkipWhitespace();
            if (_pos >= _text.Length) throw Error("the JSON document ends early");
            char c = _text[_pos];
            switch (c)
            {
                case '{': return ReadObject();
                case '[': return ReadArray();
                case '"': return ReadString();
                case 't': Expect("true"); return true;
                case 'f': Expect("false"); return false;
                case 'n': Expect("null"); return JsonNull.Instance;
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) return ReadNumber();
                    throw Error($"unexpected character {Quote(c.ToString())}");
            }
        }

        private JsonObject ReadObject()
        {
            Enter();
            _pos++; // {
            var members = new List<(string, object?)>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            SkipWhitespace();
            if (Peek() == '}') { _pos++; _depth--; return new JsonObject(members); }
            while (true)
            {
                SkipWhitespace();
                if (Peek() != '"') throw Error("expected a member name");
                string name = ReadString();
                if (!seen.Add(name)) throw Error($"the member name {Quote(name)} appears twice");
                SkipWhitespace();
                if (Peek() != ':') throw Error("expected ':'");
                _pos++;
                members.Add((name, ReadValue()));
                SkipWhitespace();
                char c = Peek();
                // Moves on before the character is judged, so at the end of the text _pos goes one
                // past the length; Error allows for that.
                _pos++;
                // After a comma the loop demands another name, so {"a":1,} fails with "expected a
                // member name".
                if (c == ',') continue;
                if (c == '}') break;
                throw Error(c == '\0' ? "the JSON document ends early" : "expected ',' or '}'");
            }
            _depth--;
            return new JsonObject(members);
        }

        private List<object?> ReadArray()
        {
            Enter();
            _pos++; // [
            var items = new List<object?>();
            SkipWhitespace();
            if (Peek() == ']') { _pos++; _depth--; return items; }
            while (true)
            {
                items.Add(ReadValue());
                SkipWhitespace();
                char c = Peek();
                _pos++;
                if (c == ',') continue;
                if (c == ']') break;
                throw Error(c == '\0' ? "the JSON document ends early" : "expected ',' or ']'");
            }
            _depth--;
            return items;
        }

        private string ReadString()
        {
            _pos++; // opening quote
            var sb = new StringBuilder();
            while (true)
            {
                if (_pos >= _text.Length) throw Error("a string is not closed");
                char c = _text[_pos++];
                if (c == '"') return sb.ToString();
                if (c < 0x20) throw Error("a string holds a raw control character");
                if (c != '\\') { sb.Append(c); continue; }
                if (_pos >= _text.Length) throw Error("a string is not closed");
                char e = _text[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // AllowHexSpecifier permits no sign or spaces, so four hex digits are
                        // required. The length test comes first because AsSpan would throw its own
                        // exception near the end of the text.
                        if (_pos + 4 > _text.Length
                            || !ushort.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                            throw Error("a \\u escape is not followed by four hex digits");
                        // Each escape adds one UTF-16 unit without checking for a partner. Two
                        // escapes in a row can form a pair, and a lone surrogate written by
                        // AppendString comes back unchanged.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default:
                        throw Error($"unknown escape \\{e}");
                }
            }
        }

        private JsonNumber ReadNumber()
        {
            int start = _pos;
            if (Peek() == '-') _pos++;
            // A leading zero ends the integer part, so 01 is read as 0 and the caller then fails
            // on the 1.
            if (Peek() == '0') _pos++;
            else if (!Digits()) throw Error("a number has no digits");
            if (Peek() == '.')
            {
                _pos++;
                if (!Digits()) throw Error("a number has no digits after '.'");
            }
            if (Peek() is 'e' or 'E')
            {
                _pos++;
                if (Peek() is '+' or '-') _pos++;
                if (!Digits()) throw Error("a number has no exponent digits");
            }
            return new JsonNumber(_text[start.._pos]);
        }

        private bool Digits()
        {
            int start = _pos;
            while (char.IsAsciiDigit(Peek())) _pos++;
            return _pos > start;
        }

        private void Expect(string word)
        {
            // Text that ends inside the word compares as unequal, so no separate length check is
            // needed. Letters after the word, as in truex, are left for the caller to reject.
            if (string.CompareOrdinal(_text, _pos, word, 0, word.Length) != 0) throw Error("unexpected word");
            _pos += word.Length;
        }

        private void Enter()
        {
            // Each successful return from ReadObject or ReadArray lowers the depth again, so this
            // counts open brackets, not brackets in total. A throw skips that, but it also ends
            // the reader's use.
            if (++_depth > MaxDepth) throw Error("the JSON nests too deeply");
        }

        /// <summary>
        /// Returns '\0' at the end, which matches no character the callers look for, so their tests
        /// and the Digits loop need no bounds check.
        /// </summary>
        private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

        private void SkipWhitespace()
        {
            while (_pos < _text.Length && _text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
        }

        private FormatException Error(string what)
        {
            // Line and column help whoever hand-edited the file find the mistake.
            int line = 1, col = 1;
            for (int i = 0; i < Math.Min(_pos, _text.Length); i++)
            {
                if (_text[i] == '\n') { line++; col = 1; } else col++;
            }
            return new FormatException($"{what} (line {line}, column {col})");
        }
    }
}
