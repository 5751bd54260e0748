/*
 * Collects the texts the game can show, from string literals in source code and from JSON
 * resources, and looks up their characters in the font's character map. The regular and the bold
 * face are checked separately, because a glyph in one says nothing about the other. A second test
 * covers characters that players may type and that need not occur in those texts, and checks that
 * the licence file lies beside the font.
 */
using System.Text;
using System.Text.RegularExpressions;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Content;

/// <summary>The shipped custom font has a glyph for every character the game and its dialogs show.</summary>
public sealed partial class ComplianceFontContentTests
{
    private static readonly string FontPath = ShippedResources.Store.Resolve("ComplianceCustomFontAsset", [".ttf", ".otf"])
        ?? throw new InvalidOperationException("ComplianceCustomFontAsset is not shipped.");

    [Theory]
    [InlineData("ComplianceCustomFontAsset.otf")]
    [InlineData("ComplianceCustomFontAsset-Bold.otf")]
    public void EveryCharacterOfTheShownTextsHasAGlyph(string face)
    {
        var glyphs = FontCharacterMap.Read(Path.Combine(Path.GetDirectoryName(FontPath)!, face));
        var root = Tumbra.Tools.AccessorGen.GeneratedOutput.FindRepositoryRoot(AppContext.BaseDirectory);
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        void Check(string text, string where)
        {
            // Markup tags are dropped first, as they are not drawn. Runes are used instead of
            // chars so that a character outside the basic plane counts as one code point and not
            // as two surrogates.
            foreach (var rune in RichText.StripTags(text).EnumerateRunes())
            {
                // Control characters and white space need no glyph.
                if (rune.Value >= 0x20 && !Rune.IsWhiteSpace(rune) && !glyphs.Contains(rune.Value))
                {
                    missing.Add($"U+{rune.Value:X4} '{rune}' in {where}");
                }
            }
        }

        // The phrase tables and the game's texts are string literals of its code; the levels and themes are JSON.
        foreach (var folder in new[] { "Source/Framework/Services/Compliance", "game" })
        {
            var full = Path.Combine(root, folder);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(full, "*.cs", SearchOption.AllDirectories))
            {
                // Build output also holds C# files, and those are not the game's own texts.
                if (file.Contains("/bin/", StringComparison.Ordinal) || file.Contains("/obj/", StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (Match m in StringLiteral().Matches(File.ReadAllText(file)))
                {
                    Check(Regex.Unescape(m.Groups[1].Value.Replace("\\\"", "\"", StringComparison.Ordinal)), Path.GetRelativePath(root, file));
                }
            }
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "resources"), "*.json", SearchOption.AllDirectories))
        {
            // The raw file is checked, keys and punctuation included, so no knowledge of each JSON
            // layout is needed.
            Check(File.ReadAllText(file), Path.GetRelativePath(root, file));
        }

        // The message stops at 20 entries to stay readable; the set has already sorted them and
        // removed repeats within the same file.
        Assert.True(missing.Count == 0, "run tools/Fonts/cut-compliance-font.py; missing: " + string.Join(", ", missing.Take(20)));
    }

    [Fact]
    public void TheFontCoversTheFiveScriptsAndShipsItsLicence()
    {
        var glyphs = FontCharacterMap.Read(FontPath);
        // Typed names and addresses need the whole basic Latin, Latin-1 and Russian alphabets, not only the texts' letters.
        foreach (var c in "AZaz09@.ÄÖÜäöüßéñçАЯаяЁё")
        {
            Assert.Contains((int)c, glyphs);
        }

        foreach (var (first, last, script) in new[] { (0x3041, 0x309F, "hiragana"), (0x30A0, 0x30FF, "katakana"), (0xAC00, 0xD7A3, "hangul"), (0x4E00, 0x9FFF, "han") })
        {
            // Twenty glyphs per range show that a script is present without demanding the whole
            // block; the first test finds single missing characters.
            Assert.True(glyphs.Count(g => g >= first && g <= last) >= 20, script);
        }

        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(FontPath)!, "ComplianceCustomFontAsset-LICENSE.txt")));
    }

    /// <summary>
    /// Group 1 is the text between the quotes. A backslash always takes the next character with it,
    /// so an escaped quote does not end the literal, and a match cannot run over a line end.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();
}
