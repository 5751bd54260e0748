namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;

/// <summary>An ordered life-cycle subscriber; orders below zero are kept for the framework's own subscribers.</summary>
/// <remarks>Handlers may be added and removed from any thread; the subscriber raises its events with itself as sender.</remarks>
public class SortedEventSubscriber : ISortedEventSubscriber
{
    private readonly int _order;
    private readonly string _name;

    /// <exception cref="ArgumentException">A negative order on a subscriber that is not an <see cref="InternalEventSubscriber"/>.</exception>
    public SortedEventSubscriber(int order, string name)
    {
        if (order < 0 && this is not InternalEventSubscriber)
        {
            throw new ArgumentException("Below zero order reserved for frameworks.");
        }

        _order = order;
        _name = name ?? string.Empty;
    }

    public event EventHandler? OnPause;

    public event EventHandler? OnResume;

    public event EventHandler? OnGainFocus;

    public event EventHandler? OnLooseFocus;

    public event EventHandler? OnQuit;

    public event EventHandler<PauseStateChangeEventArgs>? OnPauseStateChanged;

    public event EventHandler<FocusStateChangeEventArgs>? OnFocusStateChanged;

    public int Order => _order;

    public string Name => _name;

    public override string ToString() => _name + " (" + _order + ")";

    internal void NotifyPause()
    {
        OnPause?.Invoke(this, EventArgs.Empty);
        OnPauseStateChanged?.Invoke(this, new PauseStateChangeEventArgs(true));
    }

    internal void NotifyResume()
    {
        OnResume?.Invoke(this, EventArgs.Empty);
        OnPauseStateChanged?.Invoke(this, new PauseStateChangeEventArgs(false));
    }

    internal void NotifyGainFocus()
    {
        OnGainFocus?.Invoke(this, EventArgs.Empty);
        OnFocusStateChanged?.Invoke(this, new FocusStateChangeEventArgs(true));
    }

    internal void NotifyLooseFocus()
    {
        OnLooseFocus?.Invoke(this, EventArgs.Empty);
        OnFocusStateChanged?.Invoke(this, new FocusStateChangeEventArgs(false));
    }

    internal void NotifyQuit() => OnQuit?.Invoke(this, EventArgs.Empty);
}
