using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Core.Network.Rest;

/// <summary>Keys, callback types and remote error codes of the studio REST wire format.</summary>
public static class RestConsts
{
    public const string PayloadKeyResponseStatus = "status";
    public const string PayloadKeyResponseStatusSuccess = "ok";
    public const string PayloadKeyResponseStatusError = "error";

    /// <summary>Receives the typed response record of an accepted answer.</summary>
    public delegate void InternalSuccessHandler<in T>(T response);

    /// <summary>Receives the error record of a failed call.</summary>
    public delegate void InternalErrorHandler(RestErrorResponse errorResponse);

    /// <summary>Success callback of the older adapter base: the record and the raw body.</summary>
    public delegate void InternalApiSuccessHandler<in T>(T response, string? rawResponse);

    /// <summary>Error callback of the older adapter base: the error record and the raw body.</summary>
    public delegate void InternalApiErrorHandler(RestErrorResponse errorResponse, string? rawResponse);

    /// <summary>The core error codes the services send in "errorCode"; the client itself only produces <see cref="Unknown"/>.</summary>
    public enum RemoteCoreErrorCodes
    {
        Unknown = 10000,
        NotFound = 10001,
        UnderMaintenance = 10002,
        CouldNotCreateResponse = 10003,
        CouldNotCreateJsonResponse = 10004,
        CouldNotReadBody = 10005,
        InvalidRequest = 10006,
        InvalidData = 10007,
        DuplicateData = 10008,
    }
}
