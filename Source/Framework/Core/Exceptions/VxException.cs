namespace Velmora.Framework.Core.Exceptions;

/// <summary>A framework failure (misuse or broken configuration) with its eight-digit error code.</summary>
public class VxException : Exception
{
    private readonly VxError _vxError;

    public VxException(int code, string message, Exception? rootException = null)
        : base(message, rootException)
    {
        _vxError = new VxError(code, 0, message, null, rootException);
    }

    public VxException(VxError error)
        : base(error?.ErrorMessage, error?.RootException)
    {
        ArgumentNullException.ThrowIfNull(error);
        _vxError = error.Clone();
    }

    public int ErrorCode => _vxError.ErrorCode;

    public Exception? RootException => _vxError.RootException;

    /// <summary>A copy of the record the exception carries.</summary>
    public VxError Error => _vxError.Clone();
}
