/*
 * Opens a window on a resources folder that holds a single font file and checks that bold text,
 * and text in a font that does not exist, both fall back to the regular default face. Measured
 * widths and log lines show the fallback first. A label drawn through a camera then shows it in
 * the pixels of a captured frame.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Window.Tests;

public sealed class FontFallbackWindowTests
{
    [DisplayFact]
    public void A_missing_bold_face_draws_bold_text_in_the_regular_face_of_its_family_not_the_pixel_font()
    {
        using var resources = new TempFolder("tumbra-fonts");
        Directory.CreateDirectory(resources.File("fonts"));
        // Only the regular face is copied, so Font.DefaultBold has no file here. The copy comes
        // before the session opens on this folder.
        File.Copy(Path.Combine(DataFolders.ResolveResourcesPath(), Font.DefaultResourcePath), resources.File(Font.DefaultResourcePath));
        using var logs = new LogCapture();
        using var session = new WindowSession(resourcesPath: resources.Path);
        var renderer = session.Host.Renderer;

        var bold = renderer.MeasureWidth(Font.DefaultBold, true, "Score 1234", 48f);
        var regular = renderer.MeasureWidth(Font.Default, false, "Score 1234", 48f);

        // A font of the game's own that is not there at all is drawn in the default face too.
        var missing = renderer.MeasureWidth(Font.FromFile(resources.File("fonts/none.ttf")), false, "Score 1234", 48f);

        // All three measurements use the same string and the same size, 48, so a difference in
        // width could only come from the face.
        Assert.Equal(regular, bold);
        Assert.Equal(regular, missing);
        Assert.True(logs.Contains("bold text uses the regular face"));
        Assert.True(logs.Contains("none.ttf' could not be loaded (the file is missing); its text uses the default font."));

        var cameraObject = new SceneObject(session.Runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = 4f;
        camera.BackgroundColor = Color.FromBytes(30, 30, 60);
        var label = new SceneObject(session.Runtime, "score").AddBehaviour<TextLabel>();
        label.Text = "1234";
        label.Font = Font.DefaultBold;
        label.FontSize = 2f;
        label.Color = Color.White;
        // The label and camera are new to the scene, so frames run before the capture.
        Assert.True(session.Host.RunFrames(2));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "bold-fallback");

        // The regular face has smooth edges: many grey levels between the white strokes and the background.
        Assert.True(Pixels.DistinctColours(shot) > 8, Pixels.DistinctColours(shot) + " colours");
    }
}
