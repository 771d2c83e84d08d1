/*
 * Compares the code points that FontCmap reads from the bundled fonts with the texts that must be
 * drawable. Covered is read once from the main font and shared; Missing walks texts against it and
 * returns one readable entry for each gap, so an empty list means success. The term tables come
 * from the JSON files under assets/i18n, flattened by Strings, while the symbols, screen words and
 * sample names are written into the tests.
 */
using System.Text.Json;
using Engine;

namespace Brickwell.Desktop.Tests;

/// <summary>The bundled font must draw every text the game can show.</summary>
public sealed class BundledFontTests
{
    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");
    private static string FontFile => Path.Combine(Assets, "fonts", "NotoSansSC-Bold-subset.ttf");

    private static readonly SortedSet<int> Covered = FontCmap.ReadCodepoints(FontFile);

    private static IEnumerable<string> TermTableTexts()
    {
        var folder = Path.Combine(Assets, "i18n");
        // No folder gives an empty sequence instead of an exception.
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var text in Strings(doc.RootElement)) yield return text;
        }
    }

    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    foreach (var s in Strings(item)) yield return s;
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Property names count as shown text too: {"a": ["b"]} yields a, then b.
                    yield return p.Name;
                    foreach (var s in Strings(p.Value)) yield return s;
                }
                break;
        }
    }

    private static List<string> Missing(IEnumerable<string> texts)
    {
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var text in texts)
            for (int i = 0; i < text.Length; i++)
            {
                // ConvertToUtf32 reads a whole surrogate pair at its first half but throws on the
                // second, so i must step over that one below. For U+20BB7, two chars long, i = 0
                // gives the code point and the loop goes on at 2.
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                if (cp is '\n' or '\r' or '\t') continue;
                if (!Covered.Contains(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' in \"{text}\"");
            }
        return missing.ToList();
    }

    [Fact]
    public void Every_character_of_the_term_tables_has_a_glyph()
    {
        var missing = Missing(TermTableTexts());
        Assert.True(missing.Count == 0, "The font lacks (run tools/font/subset.sh): " + string.Join("; ", missing));
    }

    [Fact]
    public void Printable_ascii_the_symbols_and_the_screens_chinese_words_have_glyphs()
    {
        // 0x7F - 0x20 makes 95 characters, from the space to the tilde; 0x7F itself is a control
        // character and stays out.
        var ascii = new string(Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).ToArray());
        var missing = Missing(new[] { ascii, "×·，。！？：%", "刷新最高分继续", "重新开始复活游戏结束新纪录设置音乐音效", "广告加载中...", "余额不足!" });
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("李明王芳张伟刘洋陈静杨帆赵磊黄丽周杰吴敏徐强孙燕马超朱婷胡军郭靖何琳高峰林然罗毅郑爽梁栋谢娜宋佳唐嫣")]
    [InlineData("欧阳娜娜诸葛亮司马懿上官婉儿阿依古丽·买买提")]
    [InlineData("喆堃玥珺昇燊淼垚鑫昱琪瑶昊昕晗煜璐")]
    public void The_characters_of_names_a_player_may_type_are_in_one_of_the_two_fonts(string names)
    {
        var more = FontCmap.ReadCodepoints(Path.Combine(Assets, "fonts", "NotoSansSC-Bold-more.ttf"));
        // The second font may hold only what the first lacks; a code point in both fails here.
        Assert.Empty(more.Intersect(Covered));
        // Each char is looked up as a code point of its own, so the names above must not hold
        // surrogate pairs.
        var missing = names.Where(c => !more.Contains(c) && !Covered.Contains(c)).ToList();
        Assert.True(missing.Count == 0, "No glyph for: " + string.Concat(missing));
    }

    [Fact]
    public void The_licence_is_beside_the_font()
    {
        var licence = File.ReadAllText(Path.Combine(Assets, "fonts", "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
        Assert.Contains("Noto Sans CJK", licence);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => FontCmap.ReadCodepoints("not a font at all"u8.ToArray()));
    }
}
