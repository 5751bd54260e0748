/*
 * Turns the command line into the one record that Main acts on. TryParse walks the arguments once
 * from left to right, gathers each option in a local, and builds the filled record only after the
 * last argument has passed. The first bad argument ends the walk with a message, which Main prints
 * above the usage text.
 */
using System.Globalization;

namespace Tumbra.App;

/// <summary>The executable's command line.</summary>
internal sealed record ProgramArguments(int? Frames, string? ScreenshotPath, string? DataDir, bool Help, bool Dev = false, bool Offline = false, bool UiGallery = false, bool RewardedDoor = false, bool AdsMenu = false, bool LevelEditor = false)
{
    /// <summary>
    /// On false, parsed holds only defaults. A repeated option keeps its last value, and --help
    /// does not end the walk, so a bad argument after it still fails the parse.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out ProgramArguments parsed, out string error)
    {
        int? frames = null;
        string? screenshot = null;
        string? dataDir = null;
        var help = false;
        var dev = false;
        var offline = false;
        var gallery = false;
        var rewarded = false;
        var adsMenu = false;
        var levelEditor = false;
        parsed = new ProgramArguments(null, null, null, false);
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // The captured i is the loop's own, so taking a value also steps the walk past it: in
            // "--frames 5 --dev", i goes from 0 to 1 and the loop resumes at 2. A next argument
            // starting with "--" gives null and stays unconsumed.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--help":
                case "-h":
                    help = true;
                    break;
                case "--dev":
                    dev = true;
                    break;
                case "--dev-offline":
                    offline = true;
                    break;
                case "--dev-ui-gallery":
                    gallery = true;
                    break;
                case "--dev-rewarded":
                    rewarded = true;
                    break;
                case "--dev-ads-menu":
                    adsMenu = true;
                    break;
                case "--dev-level-editor":
                    levelEditor = true;
                    break;
                case "--frames":
                    var n = Value();
                    // NumberStyles.None admits digits alone, so "+5", "-5" and " 5" fail, as does
                    // a number too large for int; "0" parses and is stopped by the last test.
                    if (n == null || !int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
                    {
                        error = "--frames needs a whole number of frames, 1 or more.";
                        return false;
                    }

                    frames = count;
                    break;
                case "--screenshot":
                    screenshot = Value();
                    if (string.IsNullOrWhiteSpace(screenshot))
                    {
                        error = "--screenshot needs the path of the PNG file to write.";
                        return false;
                    }

                    break;
                case "--data-dir":
                    dataDir = Value();
                    if (string.IsNullOrWhiteSpace(dataDir))
                    {
                        error = "--data-dir needs a folder.";
                        return false;
                    }

                    break;
                default:
                    error = $"Unknown argument '{arg}'.";
                    return false;
            }
        }

        // Passed by position: two switches swapped here would still compile, so keep the record's
        // order.
        parsed = new ProgramArguments(frames, screenshot, dataDir, help, dev, offline, gallery, rewarded, adsMenu, levelEditor);
        return true;
    }
}
