namespace Velmora.Framework.Core.Exceptions;

/// <summary>Helpers on <see cref="VxError"/> records.</summary>
public static class VxErrorExtensions
{
    /// <summary>A field-by-field copy, so an exception never shares its record with the caller.</summary>
    public static VxError Clone(this VxError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return new VxError(error.ErrorCode, error.SubErrorCode, error.ErrorMessage, error.DetailMessage, error.RootException);
    }
}
