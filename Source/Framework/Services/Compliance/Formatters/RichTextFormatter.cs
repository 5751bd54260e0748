using Markdig.Extensions.Tables;
using Markdig.Syntax;
using Markdig.Syntax.Inlines;

namespace Velmora.Framework.Services.Compliance.Formatters;

/// <summary>Writes a parsed markdown document as the engine's rich-text markup, so legal texts can be written in markdown.</summary>
/// <remarks>
/// Blocks and inlines are visited in document order: a leaf once with both flags set, a container on entry and on
/// exit with its children between. Markdown links become bold blue link runs whose id is the link's target, so a
/// target such as "tosLink" is tappable in a label with a text-click handler. Code blocks keep their grey box but
/// not their lines (the dialogs never show code). A node kind the rich text has no form for fails the conversion.
/// </remarks>
public class RichTextFormatter
{
    private const string BoxOpen = "\n<margin=5em><mark=#cecece><color=#000000>";
    private const string BoxClose = "</color></mark></margin>\n";

    private readonly TextWriter _target;
    private readonly RichTextFormatterSettings _settings;

    public RichTextFormatter(TextWriter target, RichTextFormatterSettings? settings)
    {
        _target = target ?? throw new ArgumentNullException(nameof(target));
        _settings = settings ?? new RichTextFormatterSettings();
    }

    /// <summary>One flag per open list (its tightness), false inside quotes and code; empty outside lists.</summary>
    protected Stack<bool> RenderTightParagraphs { get; } = new();

    /// <summary>Whether inlines are written as plain text; never set by this formatter, kept for subclasses.</summary>
    protected Stack<bool> RenderPlainTextInlines { get; } = new(new[] { false });

    protected TextWriter Target => _target;

    protected RichTextFormatterSettings Settings => _settings;

    /// <summary>Writes the whole document.</summary>
    public void WriteDocument(MarkdownDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        Visit(document);
    }

    /// <summary>Writes one block visit; returns whether the block's children are to be skipped.</summary>
    protected virtual bool WriteBlock(Block block, bool isOpening, bool isClosing)
    {
        switch (block)
        {
            case MarkdownDocument:
            case ThematicBreakBlock:
            case LinkReferenceDefinitionGroup:
            case LinkReferenceDefinition:
            case BlankLineBlock:
                return false;
            case ListBlock list:
                if (isOpening)
                {
                    _target.WriteLine();
                    RenderTightParagraphs.Push(!list.IsLoose);
                }

                if (isClosing)
                {
                    _target.WriteLine();
                    RenderTightParagraphs.TryPop(out _);
                }

                return false;
            case ListItemBlock:
                if (isOpening)
                {
                    _target.Write("<indent=15%>");
                }

                if (isClosing)
                {
                    _target.Write("</indent>");
                    _target.WriteLine();
                }

                return false;
            case HtmlBlock html:
                _target.Write(html.Lines.ToString());
                return true;
            case ParagraphBlock:
                if (RenderTightParagraphs.TryPeek(out var tight) && tight)
                {
                    return false;
                }

                if (isOpening)
                {
                    _target.Write('\n');
                }

                if (isClosing)
                {
                    _target.WriteLine();
                }

                return false;
            case HeadingBlock heading:
                if (isOpening)
                {
                    _target.Write("\n<size=+" + heading.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) + ">");
                }

                if (isClosing)
                {
                    _target.Write("</size>");
                    _target.WriteLine();
                }

                return false;
            case QuoteBlock:
            case CodeBlock:
                if (isOpening)
                {
                    _target.Write(BoxOpen);
                    RenderTightParagraphs.Push(false);
                }

                if (isClosing)
                {
                    RenderTightParagraphs.TryPop(out _);
                    _target.Write(BoxClose);
                    _target.WriteLine();
                }

                // Code lines are not inlines; the box is written without them.
                return block is CodeBlock;
            default:
                throw new NotSupportedException("Block type " + KindOf(block) + " is not supported.");
        }
    }

    /// <summary>Writes one inline visit; returns whether the inline's children are to be skipped.</summary>
    protected virtual bool WriteInline(Inline inline, bool isOpening, bool isClosing)
    {
        if (RenderPlainTextInlines.Peek())
        {
            return WritePlainInline(inline);
        }

        switch (inline)
        {
            case LiteralInline literal:
                _target.Write(literal.Content.ToString());
                return true;
            case HtmlEntityInline entity:
                _target.Write(entity.Transcoded.ToString());
                return true;
            case HtmlInline html:
                _target.Write(html.Tag);
                return true;
            case LineBreakInline:
                _target.WriteLine();
                return true;
            case CodeInline code:
                _target.Write(BoxOpen);
                _target.Write(code.Content);
                _target.Write(BoxClose);
                _target.WriteLine();
                return true;
            case EmphasisInline emphasis when IsStrong(emphasis):
                if (isOpening)
                {
                    _target.Write("<b>");
                }

                if (isClosing)
                {
                    _target.Write("</b>");
                }

                return false;
            case EmphasisInline emphasis when IsStrikethrough(emphasis):
                if (isOpening)
                {
                    _target.Write("<s>");
                }

                if (isClosing)
                {
                    _target.Write("</s>");
                }

                return false;
            case EmphasisInline emphasis when IsEmphasis(emphasis):
                return false;
            case LinkInline { IsImage: true }:
                return false;
            case LinkInline link:
                if (isOpening)
                {
                    _target.Write("<color=#1078FC><b><link=\"" + Resolve(link.GetDynamicUrl?.Invoke() ?? link.Url ?? string.Empty) + "\">");
                }

                if (isClosing)
                {
                    _target.Write("</link></b></color>");
                }

                return false;
            case AutolinkInline autolink:
                // An autolink has no children: its address is both the target and the text.
                _target.Write("<color=#1078FC><b><link=\"" + Resolve(autolink.Url) + "\">" + autolink.Url + "</link></b></color>");
                return true;
            case ContainerInline when inline.GetType() == typeof(ContainerInline):
                return false;
            default:
                throw new NotSupportedException("Inline type " + KindOf(inline) + " is not supported.");
        }
    }

    private bool WritePlainInline(Inline inline)
    {
        switch (inline)
        {
            case LiteralInline literal:
                _target.Write(literal.Content.ToString());
                return true;
            case HtmlEntityInline entity:
                _target.Write(entity.Transcoded.ToString());
                return true;
            case CodeInline code:
                _target.Write("<noparse>" + code.Content + "</noparse>");
                return true;
            case HtmlInline html:
                _target.Write("<noparse>" + html.Tag + "</noparse>");
                return true;
            case LineBreakInline:
                _target.WriteLine();
                return true;
            default:
                return false;
        }
    }

    private string Resolve(string target) => _settings.UriResolver is { } resolve ? resolve(target) : target;

    private static bool IsStrong(EmphasisInline e) => e.DelimiterChar is '*' or '_' && e.DelimiterCount == 2;

    private static bool IsEmphasis(EmphasisInline e) => e.DelimiterChar is '*' or '_' && e.DelimiterCount == 1;

    private static bool IsStrikethrough(EmphasisInline e) => e.DelimiterChar == '~' && e.DelimiterCount == 2;

    private static string KindOf(object node) => node switch
    {
        EmphasisInline e => e.DelimiterChar switch
        {
            '~' => "Subscript",
            '^' => "Superscript",
            '+' => "Inserted",
            '=' => "Marked",
            _ => "Emphasis" + new string(e.DelimiterChar, e.DelimiterCount),
        },
        Table => "Table",
        _ => node.GetType().Name,
    };

    private void Visit(Block block)
    {
        if (block is ContainerBlock container)
        {
            if (WriteBlock(block, isOpening: true, isClosing: false))
            {
                throw new InvalidOperationException("Block of type " + KindOf(block) + " cannot contain child nodes.");
            }

            // Children are copied first: a subclass may not change the tree, but a failing one must not leave a
            // half-walked enumerator either.
            foreach (var child in container.ToArray())
            {
                Visit(child);
            }

            WriteBlock(block, isOpening: false, isClosing: true);
            return;
        }

        // A leaf is visited once; its inlines lie between opening and closing, so its two halves are written apart.
        var leaf = (LeafBlock)block;
        if (leaf.Inline == null)
        {
            WriteBlock(block, isOpening: true, isClosing: true);
            return;
        }

        var skip = WriteBlock(block, isOpening: true, isClosing: false);
        if (!skip)
        {
            Visit(leaf.Inline);
        }

        WriteBlock(block, isOpening: false, isClosing: true);
    }

    private void Visit(Inline inline)
    {
        if (inline is ContainerInline container)
        {
            var skip = WriteInline(inline, isOpening: true, isClosing: false);
            if (!skip)
            {
                for (var child = container.FirstChild; child != null; child = child.NextSibling)
                {
                    Visit(child);
                }
            }

            WriteInline(inline, isOpening: false, isClosing: true);
            return;
        }

        WriteInline(inline, isOpening: true, isClosing: true);
    }
}
