/*
 * Splits the argument list into positional words and a table of options that commands look up by
 * name, without the dashes. Parse is the way in, since the constructor is private; a command then
 * reads Words, Option and LongOption, and names the options it knows to RejectOptionsExcept. Bad
 * input surfaces as a UsageException.
 */
using System.Globalization;

namespace Tumbra.ContentGen;

/// <summary>The tool's arguments: positional words, then "--name value" options.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string> _options = new(StringComparer.Ordinal);

    private CommandLine(List<string> words) => Words = words;

    public IReadOnlyList<string> Words { get; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var words = new List<string>();
        var line = new CommandLine(words);
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException("option " + args[i] + " needs a value");
                }

                // The pre-increment consumes the value as well, so "--seed 7 x" stores seed = 7
                // and leaves only x as a word. The value is taken as it stands, even with leading
                // dashes, and a repeated option keeps its last value.
                line._options[args[i][2..]] = args[++i];
            }
            else
            {
                words.Add(args[i]);
            }
        }

        return line;
    }

    public string? Option(string name) => _options.GetValueOrDefault(name);

    public long? LongOption(string name)
    {
        var text = Option(name);
        if (text == null)
        {
            return null;
        }

        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException("--" + name + " needs a whole number, not \"" + text + "\"");
    }

    /// <summary>The options not in <paramref name="known"/>, so that a mistyped option is an error rather than ignored.</summary>
    public void RejectOptionsExcept(params string[] known)
    {
        foreach (var name in _options.Keys)
        {
            if (Array.IndexOf(known, name) < 0)
            {
                throw new UsageException("unknown option --" + name);
            }
        }
    }
}
