namespace Tumbra.Engine;

/// <summary>Text to paste from and copy to.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard of this process alone, for the headless host and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;

    public void SetText(string text) => _text = text;
}
