/*
 * Collects texts from a checkout into one list for checking font coverage. GameTexts.Gather passes
 * each C# source to CSharpLiterals.Read and walks each JSON file with StringValues, tagging every
 * text with its origin. The reader makes one forward pass over the source with a shared cursor, i:
 * Code looks for literals, StringStart picks the kind of string, and the literal methods record
 * their text in found. An interpolation hole calls Code again, so literals nested in holes are
 * found too. Each of these methods relies on the previous one leaving i just past what it
 * consumed.
 */
using System.Text;
using System.Text.Json;

namespace Tavrune.Game.Tests.Text;

/// <summary>One text the game may show, and where it was written.</summary>
internal readonly record struct GameText(string Source, int Line, string Text)
{
    public override string ToString() => Line > 0 ? $"{Source}:{Line}" : Source;
}

/// <summary>
/// Every text the game can show: the string and char literals of its C# sources and the string
/// values of the packaged JSON files. tools/make_font.py gathers the same to cut the font; keep
/// the two alike.
/// </summary>
internal static class GameTexts
{
    /// <summary>The checkout: the nearest folder above the test binaries that holds the solution.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tavrune.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException($"no Tavrune.sln above {AppContext.BaseDirectory}");
    }

    public static List<GameText> Gather(string root)
    {
        var texts = new List<GameText>();
        var game = Path.Combine(root, "src", "Tavrune.Game");
        foreach (var file in SortedFiles(game, "*.cs"))
        {
            // Only the path below the game folder is tested, so a checkout that itself lies under
            // a folder named bin still works; whole segments must match, so a folder named objects
            // is kept.
            var parts = Path.GetRelativePath(game, file).Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj"))
            {
                continue;
            }

            var source = Relative(root, file);
            foreach (var (line, text) in CSharpLiterals.Read(File.ReadAllText(file)))
            {
                texts.Add(new GameText(source, line, text));
            }
        }

        foreach (var file in SortedFiles(Path.Combine(root, "assets"), "*.json"))
        {
            using var json = JsonDocument.Parse(File.ReadAllBytes(file));
            var source = Relative(root, file);
            // StringValues is lazy and reads from the document, so the loop must finish before
            // json is disposed.
            foreach (var text in StringValues(json.RootElement))
            {
                texts.Add(new GameText(source, 0, text));
            }
        }

        return texts;
    }

    /// <summary>The characters of a text that a font must draw: everything but control characters.</summary>
    // Control and format characters (a byte-order mark in a reader, say) are never drawn.
    public static IEnumerable<Rune> Shown(string text) =>
        text.EnumerateRunes().Where(rune => !Rune.IsControl(rune) && Rune.GetUnicodeCategory(rune) != System.Globalization.UnicodeCategory.Format);

    /// <summary>
    /// Walks the value depth first in document order; numbers, booleans and nulls match no case and
    /// yield nothing.
    /// </summary>
    private static IEnumerable<string> StringValues(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                yield return element.GetString()!;
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray().SelectMany(StringValues))
                {
                    yield return item;
                }

                break;
            case JsonValueKind.Object:
                // Keys name things for the code; only values reach the screen.
                foreach (var item in element.EnumerateObject().SelectMany(p => StringValues(p.Value)))
                {
                    yield return item;
                }

                break;
        }
    }

    /// <summary>
    /// A missing folder counts as empty. The ordinal sort makes the order independent of the file
    /// system and the culture.
    /// </summary>
    private static IEnumerable<string> SortedFiles(string dir, string pattern) =>
        Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            : [];

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}

/// <summary>
/// The text of every string and char literal in C# source, with the line it starts on; comments
/// are skipped. Interpolated strings give their literal parts and the literals inside their holes;
/// the holes' expressions and format specifiers are code, not text.
/// </summary>
internal sealed class CSharpLiterals
{
    private readonly string src;
    /// <summary>
    /// Ordered by where literals end, so one inside a hole comes before the string around it.
    /// </summary>
    private readonly List<(int Line, string Text)> found = [];
    private int i;

    private CSharpLiterals(string source)
    {
        src = source;
    }

    public static List<(int Line, string Text)> Read(string source)
    {
        var reader = new CSharpLiterals(source);
        reader.Code(stopAtClose: false);
        return reader.found;
    }

    /// <summary>
    /// Past the end it gives a NUL, which matches none of the characters the callers look for, so
    /// lookahead needs no length check.
    /// </summary>
    private char Peek(int offset = 0) => i + offset < src.Length ? src[i + offset] : '\0';

    private int LineAt(int at) => 1 + src.AsSpan(0, Math.Min(at, src.Length)).Count('\n');

    /// <summary>
    /// Scans code from i up to the end of the source or, with stopAtClose, up to the brace that
    /// closes the current hole, which is left unread for Hole to skip.
    /// </summary>
    private void Code(bool stopAtClose)
    {
        var depth = 0;
        while (i < src.Length)
        {
            var c = src[i];
            if (c == '/' && Peek(1) == '/')
            {
                var end = src.IndexOf('\n', i);
                i = end < 0 ? src.Length : end;
            }
            else if (c == '/' && Peek(1) == '*')
            {
                var end = src.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? src.Length : end + 2;
            }
            else if (c == '\'')
            {
                CharLiteral();
            }
            else if (c is '$' or '@' or '"' && StringStart())
            {
                continue;
            }
            else if (c == '{')
            {
                // Braces opened within a hole, as by an object initializer, must close before a
                // brace can end the hole.
                depth++;
                i++;
            }
            else if (c == '}')
            {
                if (stopAtClose && depth == 0)
                {
                    return;
                }

                depth--;
                i++;
            }
            else
            {
                i++;
            }
        }
    }

    /// <summary>
    /// Takes $ and @ in either order before the quote. On false i has not moved, and Code steps
    /// over the character as code.
    /// </summary>
    private bool StringStart()
    {
        var start = i;
        var j = i;
        var dollars = 0;
        var verbatim = false;
        while (j < src.Length && src[j] is '$' or '@')
        {
            if (src[j] == '$')
            {
                dollars++;
            }
            else
            {
                verbatim = true;
            }

            j++;
        }

        if (j >= src.Length || src[j] != '"')
        {
            return false; // an @identifier or a lone $: code
        }

        var quotes = 0;
        while (j + quotes < src.Length && src[j + quotes] == '"')
        {
            quotes++;
        }

        // Two quotes are an empty regular string, which QuotedString closes at once; three or more
        // open a raw one.
        if (quotes >= 3)
        {
            i = j + quotes;
            RawString(start, quotes, dollars);
        }
        else
        {
            i = j + 1;
            QuotedString(start, dollars > 0, verbatim);
        }

        return true;
    }

    private void CharLiteral()
    {
        var start = i++;
        var text = new StringBuilder();
        // Stopping at a newline limits a stray apostrophe to its own line.
        while (i < src.Length && src[i] is not ('\'' or '\n'))
        {
            if (src[i] == '\\')
            {
                text.Append(Escape());
            }
            else
            {
                text.Append(src[i++]);
            }
        }

        i++;
        found.Add((LineAt(start), text.ToString()));
    }

    // At a backslash of a regular literal; returns what it stands for.
    private string Escape()
    {
        var kind = Peek(1);
        var simple = kind switch
        {
            '\'' => "'",
            '"' => "\"",
            '\\' => "\\",
            '0' => "\0",
            'a' => "\a",
            'b' => "\b",
            'e' => "\u001b",
            'f' => "\f",
            'n' => "\n",
            'r' => "\r",
            't' => "\t",
            'v' => "\v",
            _ => null,
        };
        if (simple is not null)
        {
            i += 2;
            return simple;
        }

        if (kind is 'x' or 'u' or 'U')
        {
            i += 2;
            var most = kind == 'U' ? 8 : 4;
            var start = i;
            // \x takes one to four digits, so in \x41! the loop stops at the ! and the value is
            // 0x41, an A.
            while (i - start < most && char.IsAsciiHexDigit(Peek()))
            {
                i++;
            }

            if (start == i)
            {
                // With no digits to parse, Convert.ToInt32 would throw.
                return "";
            }

            // \x and \u are UTF-16 units (a pair of them makes one character); \U is a whole codepoint.
            var value = Convert.ToInt32(src[start..i], 16);
            return kind == 'U' ? char.ConvertFromUtf32(value) : ((char)value).ToString();
        }

        // An unknown escape loses only its backslash; the character after it is left for the
        // caller to read.
        i++;
        return "";
    }

    private void QuotedString(int start, bool interpolated, bool verbatim)
    {
        var text = new StringBuilder();
        while (i < src.Length)
        {
            var c = src[i];
            if (c == '"')
            {
                if (verbatim && Peek(1) == '"')
                {
                    text.Append('"');
                    i += 2;
                    continue;
                }

                i++;
                break;
            }

            if (c == '\\' && !verbatim)
            {
                text.Append(Escape());
            }
            else if (interpolated && c is '{' or '}')
            {
                // A doubled brace is one literal brace: {{x}} gives {x}.
                if (Peek(1) == c)
                {
                    text.Append(c);
                    i += 2;
                }
                else if (c == '{')
                {
                    i++;
                    Hole();
                }
                else
                {
                    i++;
                }
            }
            else if (c == '\n' && !verbatim)
            {
                // A regular literal cannot span lines, so an unclosed one ends here and scanning
                // goes on with the next line.
                break;
            }
            else
            {
                text.Append(c);
                i++;
            }
        }

        found.Add((LineAt(start), text.ToString()));
    }

    /// <summary>
    /// Backslashes and shorter runs of quotes are plain text here; only as many quotes as opened
    /// the string close it.
    /// </summary>
    private void RawString(int start, int quotes, int dollars)
    {
        var text = new StringBuilder();
        var closing = new string('"', quotes);
        while (i < src.Length)
        {
            if (string.CompareOrdinal(src, i, closing, 0, quotes) == 0)
            {
                i += quotes;
                break;
            }

            var c = src[i];
            if (dollars > 0 && c == '{')
            {
                var run = 0;
                while (Peek(run) == '{')
                {
                    run++;
                }

                // With $$ a single { is text, {{ opens a hole, and {{{ gives one { as text and
                // then a hole.
                if (run >= dollars)
                {
                    // Braces beyond the ones that open the hole are text.
                    text.Append('{', run - dollars);
                    i += run;
                    Hole();
                    // Hole has skipped one closing brace; a hole opened under n dollars closes
                    // with n braces, so the others are skipped here.
                    i += dollars - 1;
                    continue;
                }

                text.Append('{', run);
                i += run;
                continue;
            }

            text.Append(c);
            i++;
        }

        found.Add((LineAt(start), text.ToString()));
    }

    private void Hole()
    {
        // Code returns on the closing brace, or at the end of the source; the increment then steps
        // over it. A format specifier such as F2 in {t:F2} passes as code and adds no text.
        Code(stopAtClose: true);
        i++;
    }
}
