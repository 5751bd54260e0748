namespace Tumbra.Engine;

/// <summary>The launcher of a host without a browser: it keeps every address it was given, in order, for tests to read.</summary>
public sealed class RecordingPageLauncher : IPageLauncher
{
    private readonly List<string> _opened = new();

    /// <summary>The addresses opened so far, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    public bool Launch(string address)
    {
        _opened.Add(address);
        EngineLog.Log("[Platform] a page on " + (Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Host : "?") + " was opened (this host has no browser).");
        return true;
    }
}
