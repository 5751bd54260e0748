using System.Runtime.CompilerServices;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Services.Utils;

/// <summary>Run-time lookups for services that find their dependencies without marked slots.</summary>
public static class ServiceUtils
{
    /// <summary>The registered service of TInterface; when none is registered, a new TImplementation is loaded alone.</summary>
    /// <remarks>The new instance is made even when the interface is registered already, and then dropped.</remarks>
    public static TInterface LoadDependency<TInterface, TImplementation>()
        where TInterface : IService
        where TImplementation : TInterface, new()
    {
        return LoadDependency<TInterface, TImplementation>(new TImplementation());
    }

    /// <summary>Loads <paramref name="instance"/> alone under TInterface unless that is registered; returns the registered service.</summary>
    public static TInterface LoadDependency<TInterface, TImplementation>(TImplementation instance)
        where TInterface : IService
        where TImplementation : TInterface
    {
        var locator = ServiceLocator.Instance;
        if (!locator.HasService(typeof(TInterface)))
        {
            locator.LoadServices(new Dictionary<Type, IService> { { typeof(TInterface), instance } }, null);
        }

        return locator.GetService<TInterface>();
    }

    /// <summary>Raises 60400004, named after the caller's source file, when no T is registered.</summary>
    public static void CheckPreloadedDependency<T>([CallerFilePath] string? callerFilePath = null)
        where T : IService
    {
        if (!ServiceLocator.Instance.HasService(typeof(T)))
        {
            throw MissingDependency(typeof(T), callerFilePath);
        }
    }

    /// <summary>Raises 60400004 when the caller's injected value is absent; otherwise checks the locator as above.</summary>
    public static void CheckPreloadedDependency<T>(T? value, [CallerFilePath] string? callerFilePath = null)
        where T : IService
    {
        if (value is null)
        {
            throw MissingDependency(typeof(T), callerFilePath);
        }

        CheckPreloadedDependency<T>(callerFilePath);
    }

    private static VxException MissingDependency(Type missing, string? callerFilePath)
    {
        var source = CallerName(callerFilePath);
        var text = VxExceptionHelper.CreateErrorMessage(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, source, missing.FullName);

        // The message names the caller only; the missing interface travels as the detail so a reader can still find it.
        return new VxException(new VxError(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, 0, text, missing.FullName, null));
    }

    private static string CallerName(string? callerFilePath)
    {
        if (string.IsNullOrEmpty(callerFilePath))
        {
            return "ServiceUtils";
        }

        // Paths may come from a build on another system, so both separators count.
        var file = callerFilePath[(callerFilePath.LastIndexOfAny(new[] { '/', '\\' }) + 1)..];
        var dot = file.LastIndexOf('.');
        var name = dot > 0 ? file[..dot] : file;
        return name.Length > 0 ? name : "ServiceUtils";
    }
}
