using System.Globalization;
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Brickwell.Tests.Damage;

/// <summary>One kind of damage, simplest first (the order shrinking walks towards).</summary>
public enum Harm
{
    // Valid JSON, changed in its content.
    Remove,
    Null,
    Duplicate,
    Rename,
    Retype,
    Huge,
    Negative,
    Fraction,
    OddText,
    LongText,
    LongArray,
    Deep,
    // Bytes that are no longer valid JSON (or no longer text).
    Truncate,
    FlipByte,
    ByteOrderMark,
    BadUtf8,
}

/// <summary>
/// One damage done to a document: <see cref="At"/> picks the value (or byte) it is done to, <see cref="Value"/>
/// picks among the variants of the kind. Both are taken modulo what there is, so any numbers make a damage.
/// </summary>
public readonly record struct Hurt(Harm Harm, int At, int Value)
{
    public override string ToString() => $"{Harm}@{At}:{Value}";

    /// <summary>
    /// The damages a failure names ("LongArray@1022227:895 BadUtf8@944670:30"), for a table row where the damaged
    /// bytes are too long to keep as a literal.
    /// </summary>
    public static Hurt[] Parse(string hurts)
        => hurts.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h =>
        {
            var parts = h.Split('@', ':');
            return new Hurt(Enum.Parse<Harm>(parts[0]), int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
        }).ToArray();
}

/// <summary>
/// Damage done to a sound JSON document, the way files and replies get damaged: members removed, duplicated,
/// retyped, set to null, to huge, negative or fractional numbers, to very long texts or lists, nested deeply; and
/// bytes cut short, flipped, led by a byte-order mark or made invalid UTF-8. The generators shrink towards one
/// simple damage at the first value.
/// </summary>
public static class JsonDamage
{
    private static readonly JsonDocumentOptions Lenient = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>One to three damages; the heavy kinds (long texts and lists, deep nesting) come less often.</summary>
    public static readonly Gen<Hurt[]> Hurts = Gen.Select(
            Gen.Frequency(
                (6, Gen.Int[(int)Harm.Remove, (int)Harm.OddText]),
                (1, Gen.Int[(int)Harm.LongText, (int)Harm.Deep]),
                (4, Gen.Int[(int)Harm.Truncate, (int)Harm.BadUtf8])),
            Gen.Int[0, 1 << 20], Gen.Int[0, 1 << 10],
            (harm, at, value) => new Hurt((Harm)harm, at, value))
        .Array[1, 3];

    /// <summary>Damaged bytes of one of the sound documents.</summary>
    public static Gen<Damaged> Of(params string[] documents)
        => Gen.Select(Gen.Int[0, documents.Length - 1], Hurts, (i, hurts) => Apply(documents[i], hurts));

    /// <summary>
    /// Applies the damages in order: those to the content first (the document is then written out again without its
    /// comments), then those to the bytes, which work on the original bytes when there is no damage to the content.
    /// </summary>
    public static Damaged Apply(string document, IReadOnlyList<Hurt> hurts)
    {
        byte[] bytes;
        var content = hurts.Where(h => h.Harm < Harm.Truncate).ToList();
        if (content.Count == 0) bytes = Encoding.UTF8.GetBytes(document);
        else
        {
            using var doc = JsonDocument.Parse(document, Lenient);
            var root = new Slot(J.From(doc.RootElement));
            foreach (var hurt in content) Do(root, hurt);
            var text = new StringBuilder();
            root.Value.Write(text);
            bytes = Encoding.UTF8.GetBytes(text.ToString());
        }
        foreach (var hurt in hurts.Where(h => h.Harm >= Harm.Truncate)) bytes = DoBytes(bytes, hurt);
        return new Damaged(bytes, string.Join(" ", hurts));
    }

    // ----- damage to the content -----

    private static readonly string[] HugeNumbers =
    {
        "1e308", "1e400", "-1e400", "9223372036854775807", "9223372036854775808", "18446744073709551616", "2147483647",
        "2147483648", "4294967296", "123456789012345678901234567890", "3.4028235e38", "1e39", "\"Infinity\"", "\"NaN\"",
    };

    private static readonly string[] NegativeNumbers =
        { "-1", "-2147483648", "-2147483649", "-9223372036854775809", "-1e308", "-0", "-0.0", "-1e-320", "\"-Infinity\"" };

    private static readonly string[] Fractions = { "0.5", "1.5", "1e-300", "5e-324", "0.1", "2.5e0", "0.99999999999999999" };

    private static readonly string[] OtherTypes =
        { "\"\"", "\"x\"", "\"12\"", "0", "1", "true", "false", "{}", "[]", "[null]", "{\"\":null}", "[[]]" };

    private static readonly string[] OddTexts =
    {
        "\"\\u0000\"", "\"\\ud800\"", "\"\\udc00x\\ud800\"", "\"\\u202e\\u0007\\u001b[2J\"", "\"\ud83d\udca5\u4e2d\u6587\"",
        "\"\\\\\\\"\"", "\"a\\nINFO forged line\"", "\"%s%n{0}\"", "\"' OR 1=1 --\"", "\"\\/\\b\\f\\r\\t\"", "\"\u00ff\u0100\"",
    };

    private static readonly int[] TextLengths = { 1_000, 10_000, 70_000, 1_100_000 };
    private static readonly int[] ListLengths = { 100, 2_000, 10_000, 200_000 };
    private static readonly int[] Depths = { 2, 63, 64, 65, 1_000, 100_000 };

    private static void Do(Slot root, Hurt hurt)
    {
        var slots = root.Value.Slots(root).ToList();
        // Members and list entries; the root itself only where a value is replaced.
        var inside = slots.Skip(1).ToList();
        switch (hurt.Harm)
        {
            case Harm.Remove when inside.Count > 0:
                inside[hurt.At % inside.Count].Remove();
                return;
            case Harm.Duplicate when inside.Count > 0:
                var twin = inside[hurt.At % inside.Count];
                twin.InsertCopy(hurt.Value % 2 == 0 ? twin.Value : new JRaw(Pick(OtherTypes, hurt.Value / 2)));
                return;
            case Harm.Rename when inside.Count > 0:
                inside[hurt.At % inside.Count].Rename(hurt.Value);
                return;
            case Harm.Remove or Harm.Duplicate or Harm.Rename:
                return;
        }
        var slot = slots[hurt.At % slots.Count];
        slot.Value = hurt.Harm switch
        {
            Harm.Null => new JRaw("null"),
            Harm.Retype => new JRaw(Pick(OtherTypes, hurt.Value)),
            Harm.Huge => new JRaw(Pick(HugeNumbers, hurt.Value)),
            Harm.Negative => new JRaw(Pick(NegativeNumbers, hurt.Value)),
            Harm.Fraction => slot.Value is JRaw { Text: var t } && long.TryParse(t, CultureInfo.InvariantCulture, out _) && hurt.Value % 3 == 0
                ? new JRaw(t + ".5")
                : new JRaw(Pick(Fractions, hurt.Value)),
            Harm.OddText => new JRaw(Pick(OddTexts, hurt.Value)),
            Harm.LongText => new JRaw("\"" + new string((char)('a' + hurt.Value % 26), Rare(TextLengths, hurt.Value)) + "\""),
            Harm.LongArray => LongList(slot.Value, Rare(ListLengths, hurt.Value)),
            Harm.Deep => Deep(slot.Value, Rare(Depths, hurt.Value), hurt.Value % 2 == 0),
            _ => slot.Value,
        };
    }

    private static string Pick(string[] options, int value) => options[value % options.Length];

    /// <summary>The last (largest) variant is taken once in 64 times, the others evenly.</summary>
    private static int Rare(int[] options, int value)
        => value % 64 == 63 ? options[^1] : options[value % (options.Length - 1)];

    /// <summary>The most bytes a long list adds: enough to pass every size limit, few enough to stay quick.</summary>
    private const int MaxListBytes = 1_200_000;

    private static J LongList(J value, int count)
    {
        var entry = value is JArr { Items.Count: > 0 } list ? list.Items[0] : value;
        var text = new StringBuilder();
        entry.Write(text);
        count = Math.Max(1, Math.Min(count, MaxListBytes / (text.Length + 1)));
        // The entries are one text, shared: a later damage to one of them replaces that entry alone.
        var copy = new JRaw(text.ToString());
        var longer = new JArr();
        for (int i = 0; i < count; i++) longer.Items.Add(copy);
        return longer;
    }

    private static J Deep(J value, int depth, bool lists)
    {
        var text = new StringBuilder();
        for (int i = 0; i < depth; i++) text.Append(lists ? "[" : "{\"a\":");
        value.Write(text);
        text.Append(lists ? ']' : '}', depth);
        return new JRaw(text.ToString());
    }

    // ----- damage to the bytes -----

    private static readonly byte[][] BadSequences =
    {
        new byte[] { 0xFF }, new byte[] { 0xC0, 0x80 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0x80 },
        new byte[] { 0xE4, 0xB8 }, new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0xFE, 0xFF },
    };

    private static byte[] DoBytes(byte[] bytes, Hurt hurt)
    {
        int n = bytes.Length;
        switch (hurt.Harm)
        {
            case Harm.Truncate:
                return bytes[..(n == 0 ? 0 : hurt.At % n)];
            case Harm.FlipByte when n > 0:
                var flipped = (byte[])bytes.Clone();
                int at = hurt.At % n;
                flipped[at] = hurt.Value % 2 == 0 ? (byte)(flipped[at] ^ (1 << (hurt.Value / 2 % 8))) : (byte)(hurt.Value / 2);
                return flipped;
            case Harm.ByteOrderMark:
                byte[] bom = { 0xEF, 0xBB, 0xBF };
                return (hurt.Value % 3) switch
                {
                    0 => [.. bom, .. bytes],
                    1 => [.. bom, .. bom, .. bytes],
                    _ => Insert(bytes, n == 0 ? 0 : hurt.At % n, bom),
                };
            case Harm.BadUtf8:
                // Half the time just inside a text (after an opening quote), where a reader would decode it.
                int where = n == 0 ? 0 : hurt.At % n;
                if (hurt.Value % 2 == 0)
                {
                    var quotes = Enumerable.Range(0, n).Where(i => bytes[i] == (byte)'"').ToList();
                    if (quotes.Count > 0) where = quotes[hurt.At % quotes.Count] + 1;
                }
                return Insert(bytes, where, BadSequences[hurt.Value / 2 % BadSequences.Length]);
            default:
                return bytes;
        }
    }

    private static byte[] Insert(byte[] bytes, int at, byte[] inserted) => [.. bytes[..at], .. inserted, .. bytes[at..]];

    // ----- a document tree that can hold what JSON nodes cannot: a member twice -----

    private abstract class J
    {
        public abstract void Write(StringBuilder text);

        /// <summary>This value's slot, then every slot under it, in document order.</summary>
        public IEnumerable<Slot> Slots(Slot own)
        {
            var pending = new Stack<Slot>();
            pending.Push(own);
            while (pending.Count > 0)
            {
                var slot = pending.Pop();
                yield return slot;
                var children = slot.Value switch
                {
                    JObj o => Enumerable.Range(0, o.Members.Count).Select(i => new Slot(o, i)),
                    JArr a => Enumerable.Range(0, a.Items.Count).Select(i => new Slot(a, i)),
                    _ => Enumerable.Empty<Slot>(),
                };
                foreach (var child in children.Reverse()) pending.Push(child);
            }
        }

        public static J From(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    var o = new JObj();
                    foreach (var p in e.EnumerateObject()) o.Members.Add((p.Name, From(p.Value)));
                    return o;
                case JsonValueKind.Array:
                    var a = new JArr();
                    foreach (var item in e.EnumerateArray()) a.Items.Add(From(item));
                    return a;
                default:
                    return new JRaw(e.GetRawText());
            }
        }
    }

    private sealed class JObj : J
    {
        public readonly List<(string Key, J Value)> Members = new();

        /// <summary>Members whose names are written as they stand (escapes included) rather than as JSON strings.</summary>
        public readonly HashSet<int> Raw = new();

        public override void Write(StringBuilder text)
        {
            text.Append('{');
            for (int i = 0; i < Members.Count; i++)
            {
                if (i > 0) text.Append(',');
                text.Append(Raw.Contains(i) ? $"\"{Members[i].Key}\"" : JsonSerializer.Serialize(Members[i].Key)).Append(':');
                Members[i].Value.Write(text);
            }
            text.Append('}');
        }
    }

    private sealed class JArr : J
    {
        public readonly List<J> Items = new();

        public override void Write(StringBuilder text)
        {
            text.Append('[');
            for (int i = 0; i < Items.Count; i++)
            {
                if (i > 0) text.Append(',');
                Items[i].Write(text);
            }
            text.Append(']');
        }
    }

    private sealed class JRaw(string text) : J
    {
        public string Text { get; } = text;
        public override void Write(StringBuilder text) => text.Append(Text);
    }

    /// <summary>Where a value sits: the root, a member of an object or an entry of a list.</summary>
    private sealed class Slot
    {
        private readonly JObj? _obj;
        private readonly JArr? _arr;
        private readonly int _index;
        private J _root;

        public Slot(J root) => _root = root;
        public Slot(JObj obj, int index) { _obj = obj; _index = index; _root = null!; }
        public Slot(JArr arr, int index) { _arr = arr; _index = index; _root = null!; }

        public J Value
        {
            get => _obj is not null ? _obj.Members[_index].Value : _arr is not null ? _arr.Items[_index] : _root;
            set
            {
                if (_obj is not null) _obj.Members[_index] = (_obj.Members[_index].Key, value);
                else if (_arr is not null) _arr.Items[_index] = value;
                else _root = value;
            }
        }

        public void Remove()
        {
            if (_obj is not null) _obj.Members.RemoveAt(_index);
            else _arr?.Items.RemoveAt(_index);
        }

        /// <summary>A member gets another name: its own in other letters, an empty or odd one, or a name that is not Unicode.</summary>
        public void Rename(int variant)
        {
            if (_obj is null) return;
            var (key, value) = _obj.Members[_index];
            string[] names = { key.ToUpperInvariant(), key.ToLowerInvariant(), "", key + " ", "\\ud800", key + "\\udc00", "$class", "__proto__" };
            // The escapes stand in the text as they are; the other names are written as JSON strings.
            _obj.Members[_index] = (names[variant % names.Length], value);
            _obj.Raw.Add(_index);
        }

        public void InsertCopy(J value)
        {
            if (_obj is not null) _obj.Members.Insert(_index + 1, (_obj.Members[_index].Key, value));
            else _arr?.Items.Insert(_index + 1, value);
        }
    }
}

/// <summary>A damaged document: its bytes and the damages that made it.</summary>
public sealed record Damaged(byte[] Bytes, string Hurts)
{
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The damages and the bytes as a C# string literal (cut short when long), to copy into a table row.</summary>
    public override string ToString() => $"{Hurts}: {Literal(Bytes)}";

    /// <summary>
    /// Bytes as a C# string literal: text as it is (escaped where a literal needs it), and each byte that is not part
    /// of UTF-8 text as the lone surrogate U+DC00 + byte, which <see cref="FromLiteral"/> turns back into that byte.
    /// </summary>
    public static string Literal(byte[] bytes, int max = 1500)
    {
        var text = new StringBuilder("\"");
        int i = 0;
        Span<char> decoded = stackalloc char[2];
        while (i < bytes.Length && text.Length < max)
        {
            System.Text.Unicode.Utf8.ToUtf16(bytes.AsSpan(i, Math.Min(4, bytes.Length - i)), decoded, out int read, out int written,
                replaceInvalidSequences: false, isFinalBlock: true);
            if (read == 0)
            {
                text.Append($"\\u{0xDC00 + bytes[i]:X4}");
                i++;
                continue;
            }
            // One code point at a time: a surrogate pair is two chars of one.
            int chars = char.IsHighSurrogate(decoded[0]) && written == 2 ? 2 : 1;
            int length = Encoding.UTF8.GetByteCount(decoded[..chars]);
            foreach (var c in decoded[..chars])
                text.Append(c switch
                {
                    '"' => "\\\"",
                    '\\' => "\\\\",
                    < ' ' or > '~' => $"\\u{(int)c:X4}",
                    _ => c.ToString(),
                });
            i += length;
        }
        text.Append('"');
        if (i < bytes.Length) text.Append($" … ({bytes.Length} bytes)");
        return text.ToString();
    }

    /// <summary>The bytes a <see cref="Literal"/> stands for.</summary>
    public static byte[] FromLiteral(string literal)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < literal.Length; i++)
        {
            char c = literal[i];
            if (c is >= '\uDC80' and <= '\uDCFF') bytes.Add((byte)(c - 0xDC00));
            else if (char.IsHighSurrogate(c) && i + 1 < literal.Length && char.IsLowSurrogate(literal[i + 1]))
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(literal.Substring(i, 2)));
                i++;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        return bytes.ToArray();
    }
}
