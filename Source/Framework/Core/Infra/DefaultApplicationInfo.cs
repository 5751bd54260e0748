using Velmora.Framework.Core.Exceptions;

namespace Velmora.Framework.Core.Infra;

/// <summary>Application facts as the engine reports them, with the fixed answers of this build.</summary>
public class DefaultApplicationInfo : IApplicationInfo
{
    /// <summary>Locale answered when the platform gives none.</summary>
    public const string DefaultLocale = "en_US";

    internal const string MissingApplicationIdMessage =
        "Missing ApplicationId in context. Must be added using context name CoreConsts.Context.Name and key CoreConsts.Context.KeyAppId.";

    public virtual string Version => Tumbra.Engine.Application.Version;

    public virtual int BuildNumber => -1;

    public virtual string BundleIdentifier => Tumbra.Engine.Application.Identifier;

    public virtual Environment Environment => Environment.Production;

    public virtual Mode RunMode => Mode.Production;

    /// <summary>Read from the common context on every access, so a value written later by start-up is seen.</summary>
    public virtual string ApplicationId
    {
        get
        {
            var value = Velmora.Framework.Core.Context.Context.GetInstance().GetData(CoreConsts.Context.Name, CoreConsts.Context.KeyAppId);
            if (value == null)
            {
                throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceParametersAreNotSetInContext, MissingApplicationIdMessage, CoreConsts.Context.Name);
            }

            // Anything but text under the key is a configuration fault and surfaces as a cast failure.
            return (string)value;
        }
    }

    public virtual string CurrentLocale => DefaultLocale;

    /// <summary>Reads the locale again where the platform can tell; the default has nothing to read.</summary>
    public virtual void RefreshLocale()
    {
    }

    /// <summary>Reads 0; writes are ignored (the platform keeps no badge).</summary>
    public virtual int ApplicationIconBadgeNumber
    {
        get => 0;
        set { }
    }
}
