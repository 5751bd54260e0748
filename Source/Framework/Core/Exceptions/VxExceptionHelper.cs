using Velmora.Framework.Core.Common;

namespace Velmora.Framework.Core.Exceptions;

/// <summary>Builds the texts of framework failures and the <see cref="VxException"/>s that carry them.</summary>
public static class VxExceptionHelper
{
    private const string MessageNotDefined = "[message_not_defined]";

    /// <summary>Catalogue form: "[code] " + template + " [source:type]", then formatted with the arguments.</summary>
    public static string CreateErrorMessage(int code, Type? source, params object?[]? args)
    {
        var template = VxErrorRepository.GetErrorMessage(code);
        if (string.IsNullOrEmpty(template))
        {
            return "[" + Code(code) + "] " + MessageNotDefined;
        }

        var sourcePart = " [source:" + (source?.FullName ?? "undefined_source") + "]";
        var text = "[" + Code(code) + "] " + template + sourcePart;
        return args != null && args.Length > 0 ? TextFormat.Format(text, args) : text;
    }

    /// <summary>Wrapped-failure form: "[code] [args:...], " + the failure's text.</summary>
    public static string CreateErrorMessage(int code, Exception? exception, params object?[]? args)
    {
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] {1}, {2}", Code(code), ArrayToString(args), exception);
    }

    /// <summary>Explicit-message form: "[code] " + the message formatted with the arguments; no source part.</summary>
    public static string CreateErrorMessage(int code, string? message, params object?[]? args)
    {
        var head = "[" + Code(code) + "] ";
        if (string.IsNullOrEmpty(message))
        {
            return head + MessageNotDefined + ArrayToString(args);
        }

        return head + (args != null ? TextFormat.Format(message, args) : message);
    }

    public static VxException CreateException(int code, Type? source, params object?[]? args) =>
        new(code, CreateErrorMessage(code, source, args));

    public static VxException CreateException(int code, Exception? exception, params object?[]? args) =>
        new(code, CreateErrorMessage(code, exception, args), exception);

    public static VxException CreateException(int code, string? message, params object?[]? args) =>
        new(code, CreateErrorMessage(code, message, args));

    /// <summary>" [args:a, b]" for the arguments' text forms; empty text for an absent list.</summary>
    public static string ArrayToString(object?[]? args)
    {
        if (args == null)
        {
            return string.Empty;
        }

        return " [args:" + string.Join(", ", args.Select(TextFormat.ToText)) + "]";
    }

    private static string Code(int code) => code.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
