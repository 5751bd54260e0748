using Raylib_cs;
using Tumbra.Engine;

namespace Tumbra.WindowHost;

/// <summary>The desktop's clipboard, through the window (main thread only, as the window is).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string? GetText()
    {
        try
        {
            var text = Raylib.GetClipboardText_();
            return string.IsNullOrEmpty(text) ? null : text;
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Input] the clipboard could not be read: {e.Message}");
            return null;
        }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? string.Empty);
}
