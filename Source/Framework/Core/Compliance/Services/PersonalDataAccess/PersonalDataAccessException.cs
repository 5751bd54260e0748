namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>A personal identifier could not be handed out.</summary>
public class PersonalDataAccessException : Exception
{
    public PersonalDataAccessException(string message)
        : base(message)
    {
    }
}
