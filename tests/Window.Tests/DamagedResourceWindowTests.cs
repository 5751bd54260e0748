/*
 * Feeds damaged fonts and a damaged image to the renderer and checks that each is reported once
 * while drawing goes on with a fallback. Two tests open a window in the test process through
 * WindowSession; the third copies the resource tree, damages three files in the copy and runs
 * Tumbra.dll as a process of its own. The in-process tests put their text on screen with Label,
 * which keeps one canvas per session, and judge the captured picture by its colours or by Crop and
 * Ink. A damaged file must be on disk before its font is created or the process is started.
 */
using System.Diagnostics;
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;
using Damage = Tumbra.TestSupport.DamagedFonts.Damage;

namespace Tumbra.Window.Tests;

/// <summary>Cut and damaged resources in the real window: each said once, the default in its place, the game going on.</summary>
public sealed class DamagedResourceWindowTests
{
    private const string Sample = "Score 1234 - Ärger über Çà";

    /// <summary>
    /// Weak keys: an entry does not keep its session alive after a test, and labels of one session
    /// find the same canvas again.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<WindowSession, SceneObject> Canvases = new();

    /// <summary>
    /// Pairs each damage with the font kinds it is tried on. A damage that neither OfCff nor
    /// OfTrueType claims gives two rows, .ttf and .otf; one that OfCff claims gives no .ttf row.
    /// </summary>
    public static TheoryData<Damage, string> FontDamages()
    {
        var rows = new TheoryData<Damage, string>();
        foreach (var damage in Enum.GetValues<Damage>())
        {
            if (!DamagedFonts.OfCff(damage))
            {
                rows.Add(damage, ".ttf");
            }

            // SearchHeaderWrong is excluded by name because the OfTrueType check alone does not
            // decide it here; it never gets an .otf row.
            if (!DamagedFonts.OfTrueType(damage) && damage != Damage.SearchHeaderWrong)
            {
                rows.Add(damage, ".otf");
            }
        }

        return rows;
    }

    [DisplayTheory]
    [MemberData(nameof(FontDamages))]
    public void A_cut_or_damaged_font_is_logged_once_and_its_text_is_drawn_in_the_default_font(Damage damage, string kind)
    {
        using var folder = new TempFolder("tumbra-damaged-font");
        var file = folder.File("Custom" + kind);
        File.WriteAllBytes(file, DamagedFonts.Make(kind == ".otf" ? DamagedFonts.CffFile : DamagedFonts.TrueTypeFile, damage));
        // Declared before the session, so it is listening when the font is first loaded, and is
        // disposed after the session, as using declarations close in reverse order.
        using var logs = new LogCapture();
        using var session = new WindowSession();
        var font = Font.FromFile(file);
        var renderer = session.Host.Renderer;

        var label = Label(session, font, Sample);
        Assert.True(session.Host.RunFrames(2));

        // New characters would make a font's atlas again from its file; a refused font is never read again.
        label.Text = Sample + " ŁŒŸ€™";
        Assert.True(session.Host.RunFrames(2));

        // Equal widths for the same string show that the refused font is measured with the default
        // font, so layout agrees with what is drawn.
        Assert.Equal(renderer.MeasureWidth(Font.Default, false, label.Text, 48f), renderer.MeasureWidth(font, false, label.Text, 48f));
        // One line for both rounds of frames: a second load attempt that logged again, or any
        // other error, would fail here.
        var line = Assert.Single(logs.Messages(LogChannel.Error));
        // Only the start and the end of the line are fixed, since the reason between them differs
        // from one damage to the next.
        Assert.StartsWith("[Rendering] font '" + file + "' could not be loaded (the file is damaged: ", line, StringComparison.Ordinal);
        Assert.EndsWith("); its text uses the default font.", line, StringComparison.Ordinal);
        // The names differ per row, so pictures do not overwrite each other:
        // CffIndexOffsetSizeNine with .otf ends in "CffIndexOffsetSizeNine-otf".
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "damaged-font-" + damage + kind.Replace('.', '-'));
        // Smoothed glyph edges blend white into the dark background and so add many shades; a
        // background without text would stay at very few colours.
        Assert.True(Pixels.DistinctColours(shot) > 8, "smooth text is drawn: " + Pixels.DistinctColours(shot) + " colours");
    }

    [DisplayFact]
    public void A_font_cut_to_its_first_kilobyte_draws_its_text_in_the_default_font_and_the_window_goes_on()
    {
        using var folder = new TempFolder("tumbra-cut-font");
        var file = folder.File("Cut.ttf");
        // The range throws on a font shorter than 1024 bytes, so the source must be longer than
        // the cut.
        File.WriteAllBytes(file, File.ReadAllBytes(DamagedFonts.TrueTypeFile)[..1024]);
        using var logs = new LogCapture();
        using var session = new WindowSession();

        var cut = Label(session, Font.FromFile(file), "Cut font, whole text");
        // Offsets count upwards from the middle. On 960 rows, +150 puts this 100 high box at rows
        // 280 to 380, and -150 puts the other at 580 to 680: the two bands cropped below.
        cut.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(500f, 100f), new Vector2(0f, 150f));
        var whole = Label(session, Font.Default, "Cut font, whole text");
        whole.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(500f, 100f), new Vector2(0f, -150f));
        Assert.True(session.Host.RunFrames(30));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "cut-font");

        // Only matching messages are counted, so other error lines would not fail this test,
        // unlike the one above.
        Assert.Single(logs.Messages(LogChannel.Error), m => m.Contains("Cut.ttf' could not be loaded (the file is damaged: it is cut short", StringComparison.Ordinal));

        // Both labels are drawn alike: the cut font's text in the default face, as the default label beneath it.
        var top = Crop(shot, 280);
        var bottom = Crop(shot, 580);
        // Needed before the comparison: two empty bands would have equal ink as well.
        Assert.True(Pixels.DistinctColours(top) > 8, Pixels.DistinctColours(top) + " colours");
        Assert.Equal(Ink(bottom), Ink(top));
    }

    [DisplayFact]
    public void The_game_starts_with_a_cut_bold_face_a_damaged_dialog_font_and_a_cut_logo_and_says_so_once_each()
    {
        using var resources = new TempFolder("tumbra-damaged-resources");
        // The damage is done to a copy, so the resources that other tests read stay whole.
        CopyTree(DataFolders.ResolveResourcesPath(), resources.Path);
        var bold = Path.Combine(resources.Path, Font.DefaultBoldResourcePath);
        var dialogs = Path.Combine(resources.Path, "ComplianceCustomFontAsset-Bold.otf");
        var logo = Path.Combine(resources.Path, "GDPRAssets", "logo.png");
        File.WriteAllBytes(bold, File.ReadAllBytes(bold)[..1024]);
        // Source and target are one path. This works because the argument is evaluated, and the
        // file read, before WriteAllBytes opens it for writing.
        File.WriteAllBytes(dialogs, DamagedFonts.Make(dialogs, Damage.CffIndexOffsetSizeNine));
        File.WriteAllBytes(logo, File.ReadAllBytes(logo)[..300]);
        using var data = new TempFolder("tumbra-damaged-data");
        var shot = Path.Combine(data.Path, "shot.png");

        // A first start: the terms notice shows its logo, its bold title and its button in the dialogs' bold font.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumbra.dll"));
        foreach (var arg in new[] { "--data-dir", data.Path, "--frames", "240", "--screenshot", shot })
        {
            info.ArgumentList.Add(arg);
        }

        // Set for the child process only; the environment of the test process does not change.
        info.Environment[DataFolders.ResourcesDirVariable] = resources.Path;
        using var app = Process.Start(info)!;
        // Both redirected streams must be drained at the same time. Reading standard output in the
        // background while this thread reads standard error keeps the game from blocking on a full
        // pipe.
        var output = app.StandardOutput.ReadToEndAsync();
        var error = app.StandardError.ReadToEnd();
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(3)), "the game ends after its frames");
        app.WaitForExit();

        Assert.Equal(0, app.ExitCode);
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "tumbra.log"));
        foreach (var file in new[] { bold, dialogs, logo })
        {
            // Fonts and images are reported in different wordings, so both are counted and the sum
            // must be one: a file reported in both ways, or twice in one, fails.
            Assert.True(Count(log, file + "' could not be loaded") + Count(log, "from " + file + " (") == 1, file + " is not said once in:\n" + log);
        }

        Assert.Contains("font '" + bold + "' could not be loaded (the file is damaged: it is cut short", log, StringComparison.Ordinal);
        Assert.Contains("bold text uses the regular face", log, StringComparison.Ordinal);
        Assert.Contains("font '" + dialogs + "' could not be loaded (the file is damaged: its CFF outlines", log, StringComparison.Ordinal);
        Assert.Contains("from " + logo + " (the file is damaged", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", error, StringComparison.Ordinal);
        // The text itself is not checked; taking the result waits for the background read to end
        // and surfaces an error from it.
        _ = output.Result;

        // The notice is on screen: a white card with text in the default face.
        var picture = Pixels.Keep(PixelImage.LoadPng(shot), "damaged-resources-notice");
        Assert.True(Pixels.DistinctColours(picture) > 8);
        Assert.True(Pixels.Near(picture.GetPixel32(45, 300), 255, 255, 255, 8), "the card is drawn");
    }

    /// <summary>A label on the session's one canvas, made with a dark background on first use.</summary>
    private static UiText Label(WindowSession session, Font font, string text)
    {
        if (!Canvases.TryGetValue(session, out var canvasObject))
        {
            canvasObject = new SceneObject(session.Runtime, "canvas");
            // The reference equals the default 540 by 960 window, so one canvas unit is one pixel.
            // The rows passed to Crop rely on that.
            canvasObject.AddBehaviour<Canvas>().ReferenceResolution = new Vector2(540f, 960f);
            var background = new SceneObject(session.Runtime, "background");
            background.SetParent(canvasObject, keepWorldPlacement: false);
            var image = background.AddBehaviour<UiImage>();
            image.UiRect.Stretch();
            image.Color = Color.FromBytes(20, 24, 40);
            Canvases.Add(session, canvasObject);
        }

        var labelObject = new SceneObject(session.Runtime, "label");
        labelObject.SetParent(canvasObject, keepWorldPlacement: false);
        var label = labelObject.AddBehaviour<UiText>();
        // Every label starts in the middle of the canvas, so a test with two labels must place
        // them again to keep them apart.
        label.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(500f, 100f), Vector2.Zero);
        label.Font = font;
        label.FontSize = 36;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    /// <summary>A band of 100 rows from <paramref name="top"/>.</summary>
    private static PixelImage Crop(PixelImage shot, int top)
    {
        // The band must lie inside the picture: a top of 580 reads rows 580 to 679.
        var band = new PixelImage(shot.Width, 100);
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b, a) = shot.GetPixel32(x, top + y);
                band.SetPixel32(x, y, r, g, b, a);
            }
        }

        return band;
    }

    /// <summary>How many pixels of a band are lit: the same text in the same face lights the same amount.</summary>
    private static int Ink(PixelImage band)
    {
        var lit = 0;
        for (var y = 0; y < band.Height; y++)
        {
            for (var x = 0; x < band.Width; x++)
            {
                // Red alone tells text from background: white has 255 and the background 20.
                // Blended edge pixels count once they pass 128.
                if (band.GetPixel32(x, y).R > 128)
                {
                    lit++;
                }
            }
        }

        return lit;
    }

    /// <summary>
    /// Counts matches that do not overlap, as the search goes on behind each match: "aa" is found
    /// once in "aaa". The part must not be empty, or the search would never move on.
    /// </summary>
    private static int Count(string text, string part)
    {
        var count = 0;
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>
    /// Folders come first because File.Copy does not create the folder it copies into.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
