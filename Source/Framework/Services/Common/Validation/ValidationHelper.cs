namespace Velmora.Framework.Services.Kxt.Common.Validation;

/// <summary>Checks of mandatory fields in the suite's record builders.</summary>
public static class ValidationHelper
{
    /// <summary>Throws <see cref="ValidationException"/> for a missing value: null always, empty too unless <paramref name="allowEmpty"/>.</summary>
    public static void ValidateString(string? value, string fieldName, bool allowEmpty)
    {
        if (value == null || (!allowEmpty && value.Length == 0))
        {
            throw new ValidationException(fieldName, null, null);
        }
    }
}
