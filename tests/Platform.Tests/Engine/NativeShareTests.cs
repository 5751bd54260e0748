/*
 * Checks the desktop share call from end to end: the picture file, the clipboard text, the host's
 * list of shared items, the log lines and the short-lived note on screen. Each test starts its own
 * TestHost with a data folder, calls ShareImage or DeleteShared, and then looks at the disk and
 * the host. The refusal tests check that a failed share leaves neither a shared item nor a changed
 * clipboard. The last test goes through the native interop instead and reads the app's count of
 * background requests.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

/// <summary>The desktop share sheet: the picture in the data folder's share folder, the text on the clipboard, both logged.</summary>
public sealed class NativeShareTests
{
    [Fact]
    public void A_share_writes_the_picture_under_its_name_puts_the_text_on_the_clipboard_logs_both_and_shows_a_note_for_a_while()
    {
        using var log = new LogCapture();
        using var host = new TestHost();
        var picture = new PixelImage(6, 4);
        picture.Fill(new Color(0.2f, 0.4f, 0.6f, 0.5f));

        Assert.True(host.Runtime.Share.ShareImage(picture, "Tumbra.png", "Beat my score! #tumbragame https://play.example.test/"));

        var path = Path.Combine(host.DataFolder, NativeShare.FolderName, "Tumbra.png");
        Assert.Equal([new SharedItem(path, "Beat my score! #tumbragame https://play.example.test/")], host.Host.Shared);
        Assert.Equal("Beat my score! #tumbragame https://play.example.test/", host.Runtime.Input.Clipboard.GetText());
        var written = PixelImage.LoadPng(path);
        // The red of 0.2 comes back as 0.2 × 255 = 51, while the alpha of 0.5 comes back as 255,
        // so the file holds an opaque picture. Pixel (3, 2) lies inside the 6 by 4 image.
        Assert.Equal((6, 4, (byte)51, (byte)255), (written.Width, written.Height, written.GetPixel32(3, 2).R, written.GetPixel32(3, 2).A));
        Assert.True(log.Contains("[Share] the image was written to " + path));
        Assert.True(log.Contains("[Share] the text on the clipboard: Beat my score! #tumbragame https://play.example.test/"));
        Assert.Equal([NativeShare.FolderName], Directory.GetDirectories(host.DataFolder).Select(Path.GetFileName).Where(n => n == NativeShare.FolderName));
        // A single file in the folder also means that no partly written companion stays behind
        // after a successful share.
        Assert.Single(Directory.GetFiles(Path.Combine(host.DataFolder, NativeShare.FolderName)));

        host.Host.Step();
        Assert.NotNull(SceneObject.Find(NativeShare.ConfirmationName));
        // Steps a little past the note's lifetime, so that the result does not hang on the exact
        // frame in which it ends.
        host.Host.StepSeconds(NativeShare.ConfirmationSeconds + 0.2);
        Assert.Null(SceneObject.Find(NativeShare.ConfirmationName));

        // A second share of the same name replaces the first; one note shows at a time.
        Assert.True(host.Runtime.Share.ShareImage(new PixelImage(2, 2), "Tumbra.png", "again"));
        Assert.True(host.Runtime.Share.ShareImage(new PixelImage(3, 3), "Tumbra.png", "and again"));
        host.Host.Step();
        // The two later pictures are 2 and 3 pixels wide, so a width of 3 shows that the last
        // share's file is the one in place.
        Assert.Equal(3, PixelImage.LoadPng(path).Width);
        Assert.Equal("and again", host.Runtime.Input.Clipboard.GetText());
        // Counts live root objects only, so a note that was already destroyed but is still listed
        // would not fail the test.
        Assert.Single(host.Runtime.Scenes.AllRootObjects(), o => o.Name == NativeShare.ConfirmationName && o.IsAlive);
    }

    [Theory]
    [InlineData("../Tumbra.png")]
    [InlineData("share/Tumbra.png")]
    [InlineData("/tmp/Tumbra.png")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_shares_nothing(string name)
    {
        using var log = new LogCapture();
        using var host = new TestHost();
        // Seeds the clipboard so that an untouched clipboard can be told from one that was cleared
        // or overwritten.
        host.Runtime.Input.Clipboard.SetText("before");

        Assert.False(host.Runtime.Share.ShareImage(new PixelImage(2, 2), name, "text"));

        Assert.Empty(host.Host.Shared);
        Assert.Equal("before", host.Runtime.Input.Clipboard.GetText());
        // The name is refused before the share folder is created, so even an empty folder would
        // fail here.
        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, NativeShare.FolderName)));
        Assert.True(log.Contains(LogChannel.Error, "[Share] nothing was shared: the image's name is not a plain file name."));
    }

    [Fact]
    public void A_share_folder_that_cannot_be_written_is_logged_and_shares_nothing()
    {
        using var log = new LogCapture();
        using var host = new TestHost();
        // A plain file with the folder's name keeps the folder from being created, which makes the
        // write fail without changing any permissions.
        File.WriteAllText(Path.Combine(host.DataFolder, NativeShare.FolderName), "a file where the folder goes");

        Assert.False(host.Runtime.Share.ShareImage(new PixelImage(2, 2), "Tumbra.png", "text"));

        Assert.Empty(host.Host.Shared);
        // Nothing was put on this host's clipboard, so null shows that the text is not copied when
        // the picture fails.
        Assert.Null(host.Runtime.Input.Clipboard.GetText());
        Assert.True(log.Contains(LogChannel.Error, "[Share] nothing was shared: the image could not be written to"));
    }

    [Fact]
    public void Deleting_the_shared_images_leaves_no_share_folder_and_a_missing_one_is_nothing_to_do()
    {
        using var host = new TestHost();
        // Runs before any share, when there is no folder yet, and must return without throwing.
        host.Runtime.Share.DeleteShared();
        Assert.True(host.Runtime.Share.ShareImage(new PixelImage(2, 2), "Tumbra.png", "text"));
        // A leftover beside the shared picture: the folder can only disappear if files other than
        // finished pictures are deleted too.
        File.WriteAllText(Path.Combine(host.DataFolder, NativeShare.FolderName, "Tumbra.png.part"), "left by a cut write");

        host.Runtime.Share.DeleteShared();

        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, NativeShare.FolderName)));
    }

    [Fact]
    public void Sending_the_activitys_task_to_the_back_asks_the_host_to_go_to_the_background()
    {
        using var host = new TestHost();
        var interop = new DesktopNativeInterop();
        using var player = interop.FindClass(NativeBridge.PlayerClassName);
        using var activity = interop.GetStaticObject(player, NativeBridge.CurrentActivityField)!;

        // The interop is given no host, yet each call must answer true and add one to the running
        // host's counter. Two calls therefore give 2 below.
        Assert.Equal(true, interop.Call(activity, "moveTaskToBack", NativeResultKind.Bool, NativeArg.Bool(true)));
        Assert.Equal(true, interop.Call(activity, "moveTaskToBack", NativeResultKind.Bool, NativeArg.Bool(true)));

        Assert.Equal(2, host.Runtime.App.MoveToBackRequests);
        // A method name the desktop activity does not answer to raises an exception rather than
        // returning a default.
        Assert.Throws<NativeInteropException>(() => interop.Call(activity, "finish", NativeResultKind.None));
    }
}
