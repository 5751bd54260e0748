/*
 * Puts the identifier's key and the refusing compliance's name into one message and keeps both as
 * properties, so a handler need not parse the text; the base class receives only the message.
 */
namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>A compliance implementation refuses access to a personal identifier.</summary>
public class PersonalDataAccessNotAuthorizedException : PersonalDataAccessException
{
    public PersonalDataAccessNotAuthorizedException(string personalDataKey, string complianceName)
        : base("Access to Personal Data '" + personalDataKey + "' is not authorized by '" + complianceName + "' compliance implementation.")
    {
        PersonalDataKey = personalDataKey;
        ComplianceName = complianceName;
    }

    public string PersonalDataKey { get; }

    public string ComplianceName { get; }
}
