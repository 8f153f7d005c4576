/*
 * Checks that the bundled font has a glyph for each drawable character of the texts that GameTexts
 * gathers from the repository, and tests that gathering itself. The coverage test groups missing
 * characters by codepoint and turns them into one failure message. The other two feed small inputs
 * to CSharpLiterals.Read and GameTexts.Gather, since a literal the reader overlooks would let a
 * missing glyph go unnoticed.
 */
using System.Text;
using Tavrune.Game.Tests.Foundation;

namespace Tavrune.Game.Tests.Text;

public class FontCoverageTests
{
    [Fact]
    public void Every_character_the_game_can_show_is_in_the_bundled_font()
    {
        var texts = GameTexts.Gather(GameTexts.RepositoryRoot());
        // With no texts gathered the loop below would find nothing missing and the test would
        // pass, so at least one must come from a C# source.
        Assert.Contains(texts, t => t.Source.EndsWith(".cs", StringComparison.Ordinal));

        var missing = new SortedDictionary<int, List<GameText>>();
        foreach (var text in texts)
        {
            // Shown yields whole runes, so a surrogate pair is looked up as one codepoint.
            foreach (var rune in GameTexts.Shown(text.Text).Where(r => !BundledFont.Measurer.HasGlyph(r.Value)))
            {
                if (!missing.TryGetValue(rune.Value, out var where))
                {
                    missing[rune.Value] = where = [];
                }

                where.Add(text);
            }
        }

        var report = new StringBuilder();
        foreach (var (codepoint, where) in missing)
        {
            report.Append($"\n  U+{codepoint:X4} '{char.ConvertFromUtf32(codepoint)}' in ")
                .AppendJoin(", ", where.Distinct().Take(3).Select(t => $"{t} \"{t.Text}\""))
                .Append(where.Count > 3 ? $" and {where.Count - 3} more" : "");
        }

        Assert.True(
            missing.Count == 0,
            $"the font lacks {missing.Count} characters of the game's texts (run tools/make-font.sh):{report}");
    }

    /// <summary>
    /// Expected texts stand in the order their literals end: in the interpolated row 是 and 否 are
    /// recorded while the hole is read, the surrounding text only at its closing quote.
    /// </summary>
    public static TheoryData<string, string[]> Sources() => new()
    {
        { """var a = "plain\t\u4E2D\x41!"; // "a comment" """, ["plain\t中A!"] },
        { "/* \"a block\" */ Log(\"不应该\");", ["不应该"] },
        { """char c = '中'; char q = '\''; var e = '\\';""", ["中", "'", "\\"] },
        { "var v = @\"say \"\"hi\"\" \\n\";", ["say \"hi\" \\n"] },
        { """var s = $"{n}分{{x}}{(ok ? "是" : "否")} {t:F2}";""", ["是", "否", "分{x} "] },
        // A raw string keeps its indentation here: only spaces, which the font has anyway.
        { "var r = \"\"\"\n    \"raw\" 文本\n    \"\"\";", ["\n    \"raw\" 文本\n    "] },
        { """"var j = $$"""{"k": {{v + "内"}}}""";"""", ["内", "{\"k\": }"] },
        { """var p = "\uD83D\uDE00\U0001F600";""", ["\U0001F600\U0001F600"] },
        { "var id = @class + $name;", [] },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Literals_yield_the_characters_of_their_text(string source, string[] expected)
    {
        Assert.Equal(expected, CSharpLiterals.Read(source).Select(l => l.Text));
    }

    [Fact]
    public void Texts_come_from_the_game_sources_and_the_packaged_json_values()
    {
        using var root = new TempFolder();
        Write(root.File("src", "Tavrune.Game", "hall", "Panel.cs"), "class P\n{\n    string t = \"大厅\";\n}\n");
        Write(root.File("src", "Tavrune.Game", "obj", "Generated.cs"), "[assembly: A(\"生成\")]");
        Write(root.File("src", "Tavrune.Engine", "Core.cs"), "var e = \"引擎\";");
        Write(root.File("assets", "TableTool", "allInOne.json"), """{"language": [{"key": "开始", "cn": "开始游戏", "n": 3}]}""");
        Write(root.File("assets", "notes.txt"), "不算");

        var texts = GameTexts.Gather(root.Path).Select(t => t.ToString() + " " + t.Text);

        Assert.Equal(
            ["src/Tavrune.Game/hall/Panel.cs:3 大厅", "assets/TableTool/allInOne.json 开始", "assets/TableTool/allInOne.json 开始游戏"],
            texts);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
