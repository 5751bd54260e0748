using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>The engine context handed to the native session: who the player is and the experiment attributes.</summary>
public class TessarContext
{
    public TessarContext()
        : this(null)
    {
    }

    /// <param name="userContext">The player's context; a new one when none is given.</param>
    public TessarContext(UserContext? userContext)
    {
        UserContext = userContext ?? new UserContext();
        Handle = CreateTessarContext(UserContext);
    }

    /// <param name="userContext">The player's context; a new one when none is given.</param>
    /// <param name="orvilContext">The experiment attributes, or none.</param>
    public TessarContext(UserContext? userContext, OrvilContext? orvilContext)
    {
        UserContext = userContext ?? new UserContext();
        OrvilContext = orvilContext;
        Handle = CreateTessarContext(UserContext, orvilContext);
    }

    public NativeHandle Handle { get; private set; }

    public UserContext UserContext { get; private set; }

    public OrvilContext? OrvilContext { get; private set; }
}
