/*
 * Stores one handler per life-cycle change and logs each assignment without invoking any;
 * AppLifeCycleAdapterEngine calls these setters first, then passes the same handler to its
 * broadcaster.
 */
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle.Adapter;

/// <summary>Base of life-cycle adapters: keeps the five handlers and logs each change.</summary>
public abstract class AppLifeCycleAdapterAbstract : IAppLifeCycleAdapter
{
    protected readonly Logger logger;
    /// <summary>
    /// Each slot holds a single assignment: a setter replaces the earlier delegate rather than
    /// combining with it, and null empties the slot.
    /// </summary>
    protected Action? onPauseHandler;
    protected Action? onResumeHandler;
    protected Action? onGainFocusHandler;
    protected Action? onLooseFocusHandler;
    protected Action? onQuitHandler;

    protected AppLifeCycleAdapterAbstract()
    {
        // GetType() yields the concrete adapter's type, not this base.
        logger = Logger.Factory.Create(GetType());
    }

    public virtual void SetOnPauseHandler(Action? handler)
    {
        logger.Debug("Setting onPause handler.");
        onPauseHandler = handler;
    }

    public virtual void SetOnResumeHandler(Action? handler)
    {
        logger.Debug("Setting onResume handler.");
        onResumeHandler = handler;
    }

    public virtual void SetOnGainFocusHandler(Action? handler)
    {
        logger.Debug("Setting onGainFocus handler.");
        onGainFocusHandler = handler;
    }

    public virtual void SetOnLooseFocusHandler(Action? handler)
    {
        logger.Debug("Setting onLooseFocus handler.");
        onLooseFocusHandler = handler;
    }

    public virtual void SetOnQuitHandler(Action? handler)
    {
        logger.Debug("Setting onQuit handler.");
        onQuitHandler = handler;
    }

    /// <summary>
    /// Leaves the handler fields untouched; AppLifeCycleManager.Dispose sets all five to null
    /// before calling this.
    /// </summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
