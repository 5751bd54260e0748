using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.User;

/// <summary>The installation's user id and whether this run is its first.</summary>
public interface IUserService : IService
{
    /// <summary>The user id, 32 lower-case hex digits; made when still empty.</summary>
    string GetUserId();

    bool IsFirstInstall();
}
