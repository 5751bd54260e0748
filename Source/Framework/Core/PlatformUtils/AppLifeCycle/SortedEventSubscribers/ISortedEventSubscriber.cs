namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;

/// <summary>A named receiver of life-cycle events whose place in each notification is fixed by its order.</summary>
public interface ISortedEventSubscriber
{
    int Order { get; }

    string Name { get; }

    event EventHandler? OnPause;

    event EventHandler? OnResume;

    event EventHandler? OnGainFocus;

    event EventHandler? OnLooseFocus;

    event EventHandler? OnQuit;
}
