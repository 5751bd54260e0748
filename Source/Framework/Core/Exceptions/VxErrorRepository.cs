namespace Velmora.Framework.Core.Exceptions;

/// <summary>The process-wide map from error code to message template: the core catalogue plus each service's block.</summary>
/// <remarks>
/// Main thread only, no locks. Services register their blocks from their constructors, so the start-up must call
/// <see cref="Start"/> before it builds any service: seeding empties the map first.
/// </remarks>
public static class VxErrorRepository
{
    private static readonly Dictionary<int, string> errorRepo = new();
    private static bool flagStarted;

    /// <summary>Seeds the repository with the core catalogue on the first call; later calls change nothing.</summary>
    public static void Start()
    {
        if (flagStarted)
        {
            return;
        }

        Reset();
        flagStarted = true;
    }

    public static bool IsStarted() => flagStarted;

    /// <summary>Registers every entry in the map's order; the first bad entry stops it, earlier ones stay.</summary>
    public static void RegisterError(IReadOnlyDictionary<int, string>? errorMap)
    {
        if (errorMap == null || errorMap.Count == 0)
        {
            throw new VxException(VxCoreErrors.ErrorRepositoryCannotRegister,
                VxExceptionHelper.CreateErrorMessage(VxCoreErrors.ErrorRepositoryCannotRegister, VxCoreErrors.RegisterInvalidParametersMessage));
        }

        foreach (var entry in errorMap)
        {
            RegisterError(entry.Key, entry.Value);
        }
    }

    /// <summary>Registers one code; a taken code, 60400014 itself, a code of 0 or below or an empty template fail with 60400014.</summary>
    public static void RegisterError(int code, string? message)
    {
        if (code <= 0 || string.IsNullOrEmpty(message))
        {
            throw new VxException(VxCoreErrors.ErrorRepositoryCannotRegister,
                VxExceptionHelper.CreateErrorMessage(VxCoreErrors.ErrorRepositoryCannotRegister, VxCoreErrors.RegisterInvalidParametersMessage));
        }

        if (code == VxCoreErrors.ErrorRepositoryCannotRegister || errorRepo.ContainsKey(code))
        {
            throw new VxException(VxCoreErrors.ErrorRepositoryCannotRegister,
                VxExceptionHelper.CreateErrorMessage(VxCoreErrors.ErrorRepositoryCannotRegister, VxCoreErrors.RegisterAlreadyRegisteredMessage));
        }

        errorRepo[code] = message;
    }

    /// <summary>The template of the code, or none; starts the repository when nobody has.</summary>
    public static string? GetErrorMessage(int code)
    {
        Start();
        return errorRepo.TryGetValue(code, out var template) ? template : null;
    }

    /// <summary>The template of the code formatted with the arguments, or none when the code has no template.</summary>
    public static string? GetErrorMessage(int code, params object?[]? args)
    {
        var template = GetErrorMessage(code);
        if (template == null || args == null || args.Length == 0)
        {
            return template;
        }

        return Common.TextFormat.Format(template, args);
    }

    /// <summary>Same as <see cref="GetErrorMessage(int, object?[])"/>.</summary>
    public static string? FormatErrorMessage(int code, params object?[]? args) => GetErrorMessage(code, args);

    /// <summary>Forgets every registration and the started flag, for tests that need a fresh process.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        errorRepo.Clear();
        flagStarted = false;
    }

    private static void Reset()
    {
        errorRepo.Clear();
        foreach (var entry in VxCoreErrors.ErrorMessageMap)
        {
            RegisterError(entry.Key, entry.Value);
        }
    }
}
