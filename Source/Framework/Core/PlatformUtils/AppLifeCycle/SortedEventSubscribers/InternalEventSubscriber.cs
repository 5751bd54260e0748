namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle.SortedEventSubscribers;

/// <summary>Marks the framework's own ordered subscribers, which alone may take an order below zero.</summary>
/// <remarks>Only classes of the framework can derive from it, so game code cannot jump ahead of the framework.</remarks>
public abstract class InternalEventSubscriber : SortedEventSubscriber
{
    private protected InternalEventSubscriber(int order, string name)
        : base(order, name)
    {
    }
}
