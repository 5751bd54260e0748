/*
 * Checks how tagged text is parsed into styled runs, how those runs are wrapped into lines, and
 * which link lies under a point. The layout tests use a measurer with a fixed width per character,
 * so the expected positions can be worked out by hand. Parsing results are turned into short
 * strings by Describe and compared whole. A separate class checks how a font finds its bold face.
 */
using System.Numerics;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Platform.Tests.Rendering;

public sealed class RichTextLayoutTests
{
    /// <summary>
    /// Half the font size per character, which makes 5 units at the size 10 used throughout.
    /// </summary>
    private static readonly FixedAdvance Measurer = new(0.5f);

    public static TheoryData<string, string, string> Tags => new()
    {
        // name, text -> runs as "text|flags" joined by " / " (b bold, s strike, L=link, M=mark, +N size offset, =N size)
        { "strike", "a<s>b</s>c", "a| / b|s / c|" },
        { "relative size nests", "<size=+2>x<size=+3>y</size></size>", "x|+2 / y|+5" },
        { "absolute size resets the offset", "<size=+2><size=30>x</size></size>", "x|=30" },
        { "link with quotes", "see <link=\"tosLink\">terms</link>.", "see | / terms|L=tosLink / .|" },
        { "bold coloured link", "<color=#1078FC><b><link=\"a\">go</link></b></color>", "go|b L=a" },
        { "line break tag", "one<br>two<br/>three", "one\ntwo\nthree|" },
        { "mark", "<mark=#cecece>code</mark>", "code|M" },
        { "noparse keeps tags as text", "<noparse><b>x</b></noparse><b>y</b>", "<b>x</b>| / y|b" },
        { "unclosed bracket is text", "a <b and more", "a <b and more|" },
        { "empty link id is text", "<link=>x</link>", "<link=>x</link>|" },
        { "unknown tag is text", "<u>x</u>", "<u>x</u>|" },
        { "bad indent is text", "<indent=-5%>x", "<indent=-5%>x|" },
        { "closing a tag that is not open is text", "x</s>", "x</s>|" },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void TagsBecomeStyledRunsAndAnythingElseStaysText(string name, string text, string expected)
    {
        // The name only labels the case in the test output.
        _ = name;
        var runs = RichText.Parse(text);
        Assert.Equal(expected, string.Join(" / ", runs.Select(Describe)));
    }

    [Fact]
    public void ColoursReadTheirAlphaAndTheShortForm()
    {
        Assert.Equal(new Color(1f, 0f, 0f, 0x80 / 255f), RichText.Parse("<color=#FF000080>x</color>")[0].Color);
        // Each digit of the short form is doubled, so #123 reads as 11, 22, 33.
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33), RichText.Parse("<color=#123>x</color>")[0].Color);
        Assert.Equal(Color.FromBytes(0xCE, 0xCE, 0xCE), RichText.Parse("<mark=#cecece>x</mark>")[0].Mark);
        // Two digits are no valid colour, so the tag counts as text and stripping leaves it there.
        Assert.Equal("<color=#12>x</color>", RichText.StripTags("<color=#12>x</color>"));
    }

    /// <summary>
    /// In the punctuation case three characters fit in 15, but the full stop may not begin a line,
    /// so the character before it moves down too. "Kelvane" is 35 wide and overflows 30, yet it is
    /// not split and gets its own line.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Wraps => new()
    {
        // At size 10 each character is 5 units wide.
        { "latin breaks between words", "one two three", 30f, ["one", "two", "three"] },
        { "japanese breaks between characters", "これはテストです", 20f, ["これはテ", "ストです"] },
        { "chinese breaks between characters", "隐私政策更新", 15f, ["隐私政", "策更新"] },
        { "closing punctuation stays with its character", "あいう。えお", 15f, ["あい", "う。え", "お"] },
        { "korean breaks at blanks", "개인 정보 보호", 20f, ["개인", "정보", "보호"] },
        { "latin inside japanese stays whole", "今日Kelvane社", 30f, ["今日", "Kelvane", "社"] },
        { "explicit newlines", "a\n\nb", 100f, ["a", "", "b"] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void LinesWrapAtTheWidth(string name, string text, float width, string[] expected)
    {
        _ = name;
        var layout = TextLayout.Layout(text, true, Font.Default, 10f, width, 1f, Measurer);
        // Trimming drops blanks left at a break, so the cases compare only the visible text.
        Assert.Equal(expected, layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text)).Trim()).ToArray());
    }

    [Fact]
    public void IndentAndMarginMoveTheLinesThatStartInThem()
    {
        // 100 wide: a 15% indent is 15 units; a 2em margin at size 10 is 20 units on each side.
        var layout = TextLayout.Layout("<indent=15%>item</indent>\n<margin=2em>aaaa bbbb cccc</margin>", true, Font.Default, 10f, 100f, 1f, Measurer);
        Assert.Equal(15f, layout.Lines[0].Pieces[0].X, 3);
        Assert.Equal(20f, layout.Lines[1].Pieces[0].X, 3);
        Assert.Equal(20f, layout.Lines[1].RightInset, 3);

        // "aaaa bbbb" would be 45 wide and end at 65, inside 100 - 20; "cccc" wraps to a line of its own.
        Assert.Equal(3, layout.Lines.Count);
        // With " cccc" added the line would be 70 wide and end at 90, beyond the limit of 80.
        Assert.Equal("cccc", layout.Lines[2].Pieces[0].Text);
        // The wrapped line keeps the margin although the tag opened on the line before.
        Assert.Equal(20f, layout.Lines[2].Pieces[0].X, 3);
    }

    [Fact]
    public void RelativeSizesGrowTheLineAndThePreferredHeight()
    {
        var layout = TextLayout.Layout("\n<size=+2>Title</size>\nbody", true, Font.Default, 10f, 200f, 1f, Measurer);
        // The empty first line still takes the base size of 10, and only the title's line grows,
        // to 12. Together they make the 32 below.
        Assert.Equal(new[] { 10f, 12f, 10f }, layout.Lines.Select(l => l.Height).ToArray());
        Assert.Equal(32f, layout.Height, 3);
    }

    public static TheoryData<string, Vector2, string?> LinkHits => new()
    {
        // Box 60 wide, size 10 (5 per character), lines 10 high: "terms" spans 20..45 of line 0, and the link b
        // wraps, "the" at 25..40 of line 1 and "whole" at 0..25 of line 2.
        { "on the first link", new(30f, 5f), "a" },
        { "before the first link", new(5f, 5f), null },
        { "the blank between two links", new(47f, 5f), null },
        { "a wrapped link on its first line", new(30f, 15f), "b" },
        { "a wrapped link on its second line", new(10f, 25f), "b" },
        { "past the end of a line", new(55f, 25f), null },
        { "below the text", new(10f, 45f), null },
    };

    [Theory]
    [MemberData(nameof(LinkHits))]
    public void TheLinkUnderAPointIsFoundOnEveryLineItCovers(string name, Vector2 point, string? expected)
    {
        _ = name;
        var layout = TextLayout.Layout("see <link=a>terms</link> <link=x>x</link>\nread <link=b>the whole</link> text", true, Font.Default, 10f, 60f, 1f, Measurer);
        // The wrapping is checked first because the points in the table are only right for these
        // three lines.
        Assert.Equal(new[] { "see terms x", "read the", "whole text" }, layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text)).Trim()).ToArray());
        Assert.Equal(expected, layout.FindLink(point, 60f, 100f, TextAnchor.UpperLeft));
    }

    [Fact]
    public void CentredAndBottomAlignedTextIsHitWhereItIsDrawn()
    {
        // "<link=a>ab</link>" is 10 wide: centred in 100 it spans 45..55; bottom-aligned in 50 its line spans 40..50.
        var layout = TextLayout.Layout("<link=a>ab</link>", true, Font.Default, 10f, 100f, 1f, Measurer);
        Assert.Equal("a", layout.FindLink(new Vector2(50f, 45f), 100f, 50f, TextAnchor.LowerCenter));
        Assert.Null(layout.FindLink(new Vector2(40f, 45f), 100f, 50f, TextAnchor.LowerCenter));
        // This point is in the upper part of the box, where bottom-aligned text leaves nothing to
        // hit.
        Assert.Null(layout.FindLink(new Vector2(50f, 5f), 100f, 50f, TextAnchor.LowerCenter));
    }

    [Fact]
    public void OddInputNeverThrows()
    {
        var random = new Random(32);
        // Mostly tag letters, brackets and signs, so that random strings often come close to real
        // tags; blanks, a newline and several scripts exercise the wrapping.
        const string alphabet = "<>/=#\"'bsizecolrnkmapdt+-%0123456789 \n漢あ한Я";
        for (var n = 0; n < 2000; n++)
        {
            var chars = new char[random.Next(0, 40)];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }

            var text = new string(chars);
            // About one round in three has no usable width, and the height must be finite even
            // then.
            var layout = TextLayout.Layout(text, true, Font.Default, 10f, random.Next(0, 3) == 0 ? float.NaN : 50f, 1f, Measurer);
            Assert.True(float.IsFinite(layout.Height));
            // The answer does not matter here, only that the search ends without an exception.
            _ = layout.FindLink(new Vector2(random.Next(0, 60), random.Next(0, 60)), 50f, 50f, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>
    /// Writes a run as its text, a bar and its flags in a fixed order, so the expected strings must
    /// list them in that order. Colour is left out, which is why the coloured link case shows only
    /// "b L=a".
    /// </summary>
    private static string Describe(TextRun r)
    {
        var flags = new List<string>();
        if (r.Bold)
        {
            flags.Add("b");
        }

        if (r.Strike)
        {
            flags.Add("s");
        }

        if (r.Link != null)
        {
            flags.Add("L=" + r.Link);
        }

        if (r.Mark != null)
        {
            flags.Add("M");
        }

        if (r.Size is { } size)
        {
            // The invariant culture keeps a decimal point on machines that would write a comma.
            flags.Add("=" + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (r.SizeOffset != 0f)
        {
            // A negative number brings its own sign, so only a positive one needs it added.
            flags.Add((r.SizeOffset > 0 ? "+" : string.Empty) + r.SizeOffset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return r.Text + "|" + string.Join(" ", flags);
    }

    private sealed class FixedAdvance(float perSize) : ITextMeasurer
    {
        /// <summary>
        /// Font and boldness are ignored, so bold text is as wide as plain: three characters at
        /// size 10 are 15.
        /// </summary>
        public float MeasureWidth(Font? font, bool bold, string text, float size) => text.Length * perSize * size;
    }
}

/// <summary>
/// Checks that a font file is paired with its bold file by name. The files hold a single zero byte,
/// so the pairing must work without reading a real font.
/// </summary>
public sealed class FontFaceTests
{
    [Fact]
    public void AFontFilesBoldFaceIsTheBoldFileBesideItWhenOneShips()
    {
        using var folder = new Tumbra.TestSupport.TempFolder("tumbra-fonts");
        File.WriteAllBytes(folder.File("Dialogs.otf"), [0]);
        File.WriteAllBytes(folder.File("Dialogs-Bold.otf"), [0]);
        File.WriteAllBytes(folder.File("Lone.ttf"), [0]);

        var dialogs = Font.FromFile(folder.File("Dialogs.otf"));
        Assert.Equal(Path.GetFullPath(folder.File("Dialogs-Bold.otf")), dialogs.BoldFace.FilePath);
        Assert.True(dialogs.BoldFace.IsBold);
        // A bold face is its own bold face, so asking twice goes no further.
        Assert.Same(dialogs.BoldFace, dialogs.BoldFace.BoldFace);
        var lone = Font.FromFile(folder.File("Lone.ttf"));
        // With no bold file beside it, the font answers with itself, not null.
        Assert.Same(lone, lone.BoldFace);
        Assert.Same(Font.DefaultBold, Font.Default.BoldFace);
    }
}
