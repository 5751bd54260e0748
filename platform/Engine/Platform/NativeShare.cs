using System.Collections;
using System.Numerics;

namespace Tumbra.Engine;

/// <summary>The device's share sheet: one image file with a text, handed to whatever the player picks to send them with.</summary>
/// <remarks>
/// <para>On this machine there is no share sheet. The image is written as a PNG (without alpha) into the folder
/// <see cref="FolderName"/> of the data folder, under the name given (a newer share of the same name replaces it), the
/// text goes on the clipboard, both are written to the log, and a short confirmation shows at the bottom of the
/// window for <see cref="ConfirmationSeconds"/> of real time. Every share is also kept in <see cref="Shared"/>, for
/// tests to read.</para>
/// <para>A name that is not a plain file name (a folder part, "..") is refused, as is an image that cannot be
/// written: logged, nothing shared, false returned. Main thread only.</para>
/// </remarks>
// Stands in for the platform's native share sheet until an Android build lands: the image stays in the data folder and the text on the clipboard.
public sealed class NativeShare
{
    /// <summary>The folder of shared images inside the data folder.</summary>
    public const string FolderName = "share";

    /// <summary>Name of the confirmation's object.</summary>
    public const string ConfirmationName = "ShareConfirmation";

    /// <summary>How long the confirmation shows, seconds of real time.</summary>
    public const float ConfirmationSeconds = 2.5f;

    private readonly EngineRuntime _runtime;
    private readonly List<SharedItem> _shared = new();
    private SceneObject? _confirmation;

    public NativeShare(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    /// <summary>Where shared images are written.</summary>
    public string FolderPath => Path.Combine(_runtime.PersistentDataPath, FolderName);

    /// <summary>Every share of this run, oldest first.</summary>
    public IReadOnlyList<SharedItem> Shared => _shared;

    /// <summary>Shares <paramref name="image"/> as the file <paramref name="fileName"/> with <paramref name="text"/>; false (logged) when it cannot.</summary>
    public bool ShareImage(PixelImage image, string fileName, string text)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or ".." || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            EngineLog.Error("[Share] nothing was shared: the image's name is not a plain file name.");
            return false;
        }

        var path = Path.Combine(FolderPath, fileName);
        var temporary = path + ".part";
        try
        {
            Directory.CreateDirectory(FolderPath);
            File.WriteAllBytes(temporary, image.EncodePng(includeAlpha: false));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("[Share] nothing was shared: the image could not be written to " + path + " (" + e.GetType().Name + ").");
            TryDelete(temporary);
            return false;
        }

        _runtime.Input.Clipboard.SetText(text);
        _shared.Add(new SharedItem(path, text));
        EngineLog.Log("[Share] the image was written to " + path + " (this machine has no share sheet).");
        EngineLog.Log("[Share] the text on the clipboard: " + text);
        ShowConfirmation("Saved " + FolderName + "/" + fileName + " · the text is copied");
        return true;
    }

    /// <summary>Deletes every shared image (the player's data are deleted); a missing folder is nothing to do.</summary>
    /// <exception cref="IOException">A file could not be deleted; the others are deleted all the same.</exception>
    public void DeleteShared()
    {
        if (!Directory.Exists(FolderPath))
        {
            return;
        }

        Exception? failure = null;
        foreach (var file in Directory.EnumerateFiles(FolderPath, "*", SearchOption.AllDirectories).ToList())
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure ??= e;
            }
        }

        if (failure != null)
        {
            throw new IOException("A shared image could not be deleted: " + failure.Message, failure);
        }

        Directory.Delete(FolderPath, recursive: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What is left is a partial file beside the shared ones; the next share or a deletion takes it.
        }
    }

    // A slim dark strip with the message at the very foot of the window (below a screen's bottom row of labels), over
    // everything, gone after a few seconds.
    private void ShowConfirmation(string message)
    {
        if (_runtime.IsDisposed)
        {
            return;
        }

        if (_confirmation is { IsAlive: true })
        {
            _confirmation.Destroy();
        }

        var root = new SceneObject(_runtime, ConfirmationName);
        var canvas = root.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 1000;
        var strip = new SceneObject(_runtime, "Strip");
        strip.SetParent(root, keepWorldPlacement: false);
        var back = strip.AddBehaviour<UiImage>();
        back.UiRect.Place(new Vector2(0.5f, 0f), new Vector2(980f, 84f), new Vector2(0f, 10f), pivot: new Vector2(0.5f, 0f));
        back.Color = new Color(0.09f, 0.11f, 0.16f, 0.92f);
        back.RaycastTarget = false;
        var label = new SceneObject(_runtime, "Text");
        label.SetParent(strip, keepWorldPlacement: false);
        var text = label.AddBehaviour<UiText>();
        text.UiRect.Stretch(left: 30f, right: 30f);
        text.Text = message;
        text.FontSize = 36;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        root.AddBehaviour<ConfirmationTimer>();
        _confirmation = root;
    }

    /// <summary>Removes the confirmation after its time, counted in real time (a paused game stops nothing here).</summary>
    private sealed class ConfirmationTimer : Behaviour
    {
        protected override void OnStart() => StartRoutine(Expire());

        private IEnumerator Expire()
        {
            yield return new WaitForSecondsRealtime(ConfirmationSeconds);
            SceneObject.Destroy();
        }
    }
}

/// <summary>One share: the image file written and the text put on the clipboard.</summary>
public sealed record SharedItem(string FilePath, string Text);
