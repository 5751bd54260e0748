/*
 * Defines the core's error codes as one unbroken run from 60400001 to 60400019, with message
 * templates for sixteen of them. VxErrorRepository.Start passes the map entry by entry through
 * RegisterError, so each entry must have a positive, unused code and a non-empty text, or seeding
 * throws. Once seeded, those codes are taken and a service block that reuses one is rejected. The
 * constants are compiled into the assemblies that use them, so changing a value means rebuilding
 * those too.
 */
namespace Velmora.Framework.Core.Exceptions;

/// <summary>The framework core's error codes and the message templates the repository is seeded with.</summary>
/// <remarks>60400014, 60400015 and 60400016 have no template: their raisers always pass an explicit message.</remarks>
public static class VxCoreErrors
{
    /// <summary>
    /// The {0} in this and other templates is filled from the arguments given to
    /// VxErrorRepository.GetErrorMessage; without arguments the template comes back with {0} still
    /// in it.
    /// </summary>
    public const int GenericException = 60400001;
    public const int ServiceParametersAreNotSetInContext = 60400002;
    public const int ServiceNotInitializedOrNotFound = 60400003;
    public const int ServiceDependencyNotInitializedOrNotFound = 60400004;
    public const int SdkNotConfiguredProperlyToRun = 60400005;
    public const int SdkSubContextCannotBeValidated = 60400006;
    /// <summary>
    /// Context.CreateContext raises this for a null or empty section name.
    /// </summary>
    public const int ParametersNullOrCannotBeValidated = 60400007;
    /// <summary>
    /// The template has no placeholder, so details passed as format arguments do not show in the
    /// text.
    /// </summary>
    public const int ResponseNullOrCannotBeValidated = 60400008;
    public const int ServiceSdkCommAdapterIsNotReady = 60400009;
    public const int ServiceSdkCommAdapterError = 60400010;
    public const int ServiceSdkCommAdapterRemoteError = 60400011;
    public const int HttpAdapterException = 60400012;
    public const int ServiceInternalError = 60400013;
    /// <summary>
    /// Must stay out of the map: RegisterError refuses this very code, so an entry for it would
    /// make Start throw before the repository is marked as started.
    /// </summary>
    public const int ErrorRepositoryCannotRegister = 60400014;
    /// <summary>
    /// Looking this code up in the seeded repository gives null, as no template is seeded for it.
    /// </summary>
    public const int ServiceCircularDependencyError = 60400015;
    public const int ServiceDeclarationError = 60400016;
    public const int JsonParseError = 60400017;
    public const int RestApiUrlUndefinedError = 60400018;
    public const int RestApiInvalidPathError = 60400019;

    /// <summary>Code to message template, in code order.</summary>
    public static IReadOnlyDictionary<int, string> ErrorMessageMap { get; } = new Dictionary<int, string>
    {
        { GenericException, "An error occured! Details: {0}" },
        { ServiceParametersAreNotSetInContext, "Context parameters are not configured properly for service \"{0}\"." },
        { ServiceNotInitializedOrNotFound, "Somebody is trying to access \"{0}\" but service key not found or service is not ready yet." },
        { ServiceDependencyNotInitializedOrNotFound, "Service has dependency to \"{0}\" but cannot dependent service is null or not initialized." },
        { SdkNotConfiguredProperlyToRun, "Service SDK \"{0}\" is not properly configured. Breaking the service initialization." },
        { SdkSubContextCannotBeValidated, "Service SDK sub context cannot be validated. Details: {0}" },
        { ParametersNullOrCannotBeValidated, "Cannot validate parameters passed. Details: {0}" },
        { ResponseNullOrCannotBeValidated, "Cannot validate response received." },
        { ServiceSdkCommAdapterIsNotReady, "Service communication adapter is not ready yet for service \"{0}\"" },
        { ServiceSdkCommAdapterError, "An error occured during service adapter call. (details: \"{0}\")" },
        { ServiceSdkCommAdapterRemoteError, "An error occured during service adapter remote call. (details: \"{0}\")" },
        { HttpAdapterException, "Error occured during http adapter remote call. (details: \"{0}\")" },
        { ServiceInternalError, "An internal error occured in the service execution." },
        { JsonParseError, "Error trying to parse JSON data" },
        { RestApiUrlUndefinedError, "API url is not available for the current environment" },
        { RestApiInvalidPathError, "API path is null or empty" },
    };

    /// <summary>Explicit message of 60400014 for an absent map, a code of 0 or below, or an empty template.</summary>
    public const string RegisterInvalidParametersMessage = "Cannot register error to repository. Reason: Invalid parameters...";

    /// <summary>Explicit message of 60400014 for a code that is taken (or 60400014 itself).</summary>
    public const string RegisterAlreadyRegisteredMessage = "Cannot register error to repository. Reason: Error code already registered...";
}
