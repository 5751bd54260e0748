namespace Velmora.Framework.Services.User;

/// <summary>Constants of the user id service.</summary>
public static class UserServiceConsts
{
    public const string SdkVersion = "4.1.0";

    public const string PersistencyUserIdKey = "userService_UserId";

    /// <summary>Ids that more than one installation was found to share; a stored one is replaced by a new id.</summary>
    public static readonly IReadOnlySet<string> KnownDuplicateUserIdMap = new HashSet<string>(StringComparer.Ordinal)
    {
        "521214d453fe36d20ac094dec9916bbd",
    };

    /// <summary>The service's context section name.</summary>
    public static class Context
    {
        public const string Name = "UserService";
    }
}
