namespace Velmora.Framework.Services.Kxt.Common.Validation;

/// <summary>A mandatory field of a suite record was not given.</summary>
public class ValidationException : Exception
{
    public ValidationException(string fieldName, string? message, Exception? innerException)
        : base(message ?? fieldName + " value is mandatory. But non-provided.", innerException)
    {
        FieldName = fieldName;
    }

    public ValidationException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The field that was missing, when the thrower named it.</summary>
    public string? FieldName { get; }
}
