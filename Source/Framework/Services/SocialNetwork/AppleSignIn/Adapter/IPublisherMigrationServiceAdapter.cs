/*
 * Contract for the account-transfer calls, each answered through a success or an error handler.
 * Authenticate comes first, because its token must be put into the transfer requests.
 */
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Request;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter.Response;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter;

/// <summary>The account-transfer back end: a bearer token, then the user's transfers listed or completed with it.</summary>
public interface IPublisherMigrationServiceAdapter
{
    /// <summary>
    /// AppleSignInService passes true for skipValidation here, since this answer carries no digest,
    /// and false for the transfer calls.
    /// </summary>
    void Authenticate(AuthenticateRequest request, RestConsts.InternalSuccessHandler<AuthenticateResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation);

    void GetSIWATransfersForUser(GetSIWATransfersRequest request, RestConsts.InternalSuccessHandler<GetSIWATransfersResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation);

    /// <summary>
    /// The token is read from the request's AuthToken and sent as a header.
    /// </summary>
    void CompleteSIWATransfersForUser(CompleteSIWATransfersRequest request, RestConsts.InternalSuccessHandler<CompleteSIWATransfersResponse> successResponseHandler,
        RestConsts.InternalErrorHandler errorResponseHandler, bool skipValidation);
}
