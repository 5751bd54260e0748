/*
 * Pins the exact rich text produced from Markdown, for the MarkDownToRichText utility and for the
 * RichTextFormatter beneath it. The utility returns trimmed text, so the table of conversions goes
 * through it, while tests that care about outer newlines write a parsed document straight to the
 * formatter. Other tests pass their own Markdig pipeline to reach syntax the default one leaves as
 * plain text, and check that unsupported nodes fail by name.
 */
using Markdig;
using Markdig.Syntax;
using Tumbra.Engine;
using ComplianceUtil = Velmora.Framework.Services.Compliance.Util;
using Velmora.Framework.Services.Compliance.Formatters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Compliance.Formatters;

public sealed class RichTextFormatterTests
{
    /// <summary>
    /// The size step equals the heading level in both heading rows: "=====" marks level 1 and gives
    /// +1, "##" gives +2. A blank line between list items makes the list loose, so each item holds
    /// a paragraph whose newlines land inside the indent tag. Text such as "&lt;i&gt;" passes
    /// through unescaped, so markup in the source reaches the label.
    /// </summary>
    public static TheoryData<string, string, string> Conversions => new()
    {
        // name, markdown -> rich text (trimmed, as the utility returns it)
        { "strong", "a **word** b", "a <b>word</b> b" },
        { "emphasis writes nothing of its own", "*soft*", "soft" },
        { "level-2 heading", "## Title", "<size=+2>Title</size>" },
        { "setext heading", "Title\n=====", "<size=+1>Title</size>" },
        { "heading then paragraph", "## Title\n\nText", "<size=+2>Title</size>\n\nText" },
        { "tight list", "- one\n- two", "<indent=15%>one</indent>\n<indent=15%>two</indent>" },
        { "loose list", "- one\n\n- two", "<indent=15%>\none\n</indent>\n<indent=15%>\ntwo\n</indent>" },
        { "link to a link id", "See the [terms](tosLink).", "See the <color=#1078FC><b><link=\"tosLink\">terms</link></b></color>." },
        { "code span", "run `x<1`", "run \n<margin=5em><mark=#cecece><color=#000000>x<1</color></mark></margin>" },
        { "fenced code keeps its box only", "```\nsecret\n```", "<margin=5em><mark=#cecece><color=#000000></color></mark></margin>" },
        { "quote", "> said", "<margin=5em><mark=#cecece><color=#000000>\nsaid\n</color></mark></margin>" },
        { "soft and hard breaks", "a\nb  \nc", "a\nb\nc" },
        { "text is not escaped", "a < b & <i>c</i>", "a < b & <i>c</i>" },
        { "entity", "&copy; 2024", "© 2024" },
        { "image writes its description only", "![logo](a.png)", "logo" },
        { "thematic break and reference", "[x]: http://a\n\n---", string.Empty },
        { "strikethrough is plain text by default", "~~old~~", "~~old~~" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void MarkdownBecomesRichText(string name, string markdown, string expected)
    {
        // The name only labels the row in the test results; the discard marks it as used.
        _ = name;
        Assert.Equal(expected, ComplianceUtil.MarkDownToRichText(markdown));
    }

    [Fact]
    public void AHeadingAndAListWriteTheirNewlinesExactly()
    {
        // These are untrimmed. A heading or paragraph writes one newline on each side, and a list
        // adds one more at its end. The code span itself writes one before and two after, which
        // with its paragraph's own makes two and three.
        Assert.Equal("\n<size=+2>Title</size>\n", Render("## Title"));
        Assert.Equal("\n<indent=15%>a</indent>\n\n", Render("- a"));
        Assert.Equal("\n<b>w</b>\n", Render("**w**"));
        Assert.Equal("\n\n<margin=5em><mark=#cecece><color=#000000>c</color></mark></margin>\n\n\n", Render("`c`"));
    }

    [Fact]
    public void StrikethroughIsWrittenThroughAPipelineWithEmphasisExtras()
    {
        // The emphasis extras parse "~~" as strikethrough, but also "~" as subscript, for which
        // the formatter has no output and throws.
        var pipeline = new MarkdownPipelineBuilder().UseEmphasisExtras().Build();
        Assert.Equal("a <s>old</s> b", ComplianceUtil.MarkDownToRichText("a ~~old~~ b", pipeline));
        var error = Assert.Throws<NotSupportedException>(() => ComplianceUtil.MarkDownToRichText("H~2~O", pipeline));
        Assert.Equal("Inline type Subscript is not supported.", error.Message);
    }

    [Fact]
    public void AnUnsupportedBlockFailsNamingItsKind()
    {
        // Without this extension the pipes would parse as ordinary paragraph text and nothing
        // would throw.
        var pipeline = new MarkdownPipelineBuilder().UsePipeTables().Build();
        var error = Assert.Throws<NotSupportedException>(() => ComplianceUtil.MarkDownToRichText("| a | b |\n|---|---|\n| 1 | 2 |", pipeline));
        Assert.Equal("Block type Table is not supported.", error.Message);
    }

    [Fact]
    public void ABlockThatSkipsItsChildrenOnOpeningFails()
    {
        var document = Markdown.Parse("> quoted");
        using var writer = new StringWriter();
        // The quote contains a paragraph, so skipping its children would silently lose text; the
        // formatter throws instead.
        var error = Assert.Throws<InvalidOperationException>(() => new SkippingFormatter(writer).WriteDocument(document));
        Assert.Equal("Block of type QuoteBlock cannot contain child nodes.", error.Message);
    }

    [Fact]
    public void LinkTargetsGoThroughTheResolverAndBecomeTappableLinks()
    {
        // A StringWriter otherwise uses the platform's line ending, which would break the expected
        // text on Windows.
        using var writer = new StringWriter { NewLine = "\n" };
        // Upper-casing makes the resolver's work visible: the target changes while the label
        // "policy" stays as written.
        var settings = new RichTextFormatterSettings { UriResolver = target => target.ToUpperInvariant() };
        new RichTextFormatter(writer, settings).WriteDocument(Markdown.Parse("[policy](privacyPolicyLink)"));
        Assert.Equal("\n<color=#1078FC><b><link=\"PRIVACYPOLICYLINK\">policy</link></b></color>\n", writer.ToString());

        // Feeds the output back through the engine's own parser, to show that the written tags
        // yield a run that carries its link id. "now" is bold but has no link, so exactly one run
        // matches.
        var runs = RichText.Parse(ComplianceUtil.MarkDownToRichText("Read the [terms](tosLink) **now**"));
        var link = Assert.Single(runs, r => r.Link != null);
        Assert.Equal(("terms", "tosLink", true), (link.Text, link.Link, link.Bold));
    }

    [Fact]
    public void EmptyTextGivesEmptyRichText()
    {
        Assert.Equal(string.Empty, ComplianceUtil.MarkDownToRichText(string.Empty));
        // Null is accepted and gives the same result as empty text.
        Assert.Equal(string.Empty, ComplianceUtil.MarkDownToRichText(null!));
    }

    /// <summary>
    /// Bypasses the utility so that leading and trailing newlines survive for comparison.
    /// </summary>
    private static string Render(string markdown)
    {
        using var writer = new StringWriter { NewLine = "\n" };
        new RichTextFormatter(writer, null).WriteDocument(Markdown.Parse(markdown));
        return writer.ToString();
    }

    private sealed class SkippingFormatter(TextWriter writer) : RichTextFormatter(writer, null)
    {
        /// <summary>
        /// Returning true on opening claims the block is fully written and its children are to be
        /// skipped. Other blocks keep the base behaviour.
        /// </summary>
        protected override bool WriteBlock(Block block, bool isOpening, bool isClosing) =>
            block is QuoteBlock || base.WriteBlock(block, isOpening, isClosing);
    }
}
