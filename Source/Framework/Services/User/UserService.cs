/*
 * Keeps one user id in memory and in the persistency service. Start reads the stored id, replaces
 * an empty or known duplicate one, writes the result back and then raises UserIdChange. GetUserId
 * can run earlier and makes an id on demand, which Start keeps only when no id is stored.
 */
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;

namespace Velmora.Framework.Services.User;

/// <summary>Makes the installation's user id once, keeps it in the persistency service and tells first runs apart.</summary>
public class UserService : AbstractService, IUserService
{
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before start

    private string _userId = string.Empty;
    /// <summary>
    /// False until Start has looked into the storage, so an earlier IsFirstInstall call cannot
    /// recognise a first run.
    /// </summary>
    private bool _firstInstallFlag;

    public UserService()
    {
    }

    /// <summary>Raised once at the end of start with the user id.</summary>
    public event EventHandler<string>? UserIdChange;

    public virtual string GetUserId()
    {
        if (string.IsNullOrEmpty(_userId))
        {
            // This id lives only in memory; it is stored when Start finds no saved key, and
            // overwritten when it finds one.
            _userId = GeneratePalluxUserId();
        }

        return _userId;
    }

    public virtual bool IsFirstInstall() => _firstInstallFlag;

    public virtual void Awake()
    {
    }

    public virtual void Start() => StartWithPersistencyService();

    public virtual void Destroy()
    {
    }

    private void StartWithPersistencyService()
    {
        var persistency = _persistencyService;
        // Without the persistency service nothing is stored, the first-install flag stays false
        // and UserIdChange is not raised.
        if (persistency == null)
        {
            return;
        }

        var firstInstall = true;
        // The presence of the key, not its value, decides the first run: a key holding an empty
        // text gives firstInstall false, yet a new id is still generated below.
        if (persistency.HasKey(UserServiceConsts.PersistencyUserIdKey))
        {
            _userId = persistency.GetString(UserServiceConsts.PersistencyUserIdKey, string.Empty) ?? string.Empty;
            logger.Info("User found in data storage. Reading userId from database: " + _userId);
            firstInstall = false;
        }

        _firstInstallFlag = firstInstall;
        if (string.IsNullOrEmpty(_userId) || IsUserIdInKnownDuplicateUserIdsMap(_userId))
        {
            // The old id is kept because the log message below is chosen by whether it was a known
            // duplicate.
            var oldUserId = _userId;
            _userId = GeneratePalluxUserId();
            logger.Info(IsUserIdInKnownDuplicateUserIdsMap(oldUserId)
                ? "User id is in known duplicate user id's map, so regenerating [oldUserId:" + oldUserId + "], [newUserId: " + _userId + "]"
                : "User cannot be found in data storage (firstInstall:" + (firstInstall ? bool.TrueString : bool.FalseString) + "). Generated userId: " + _userId);
        }

        // Stored before the event is raised, so a handler that reads the storage is not met with
        // the replaced id.
        persistency.SetString(UserServiceConsts.PersistencyUserIdKey, _userId, true);
        UserIdChange?.Invoke(this, _userId);
    }

    private string GeneratePalluxUserId()
    {
        var id = Guid.NewGuid().ToString("D").ToMD5();
        logger.Info("Generated Id for user: " + id);
        return id;
    }

    private static bool IsUserIdInKnownDuplicateUserIdsMap(string userId) =>
        !string.IsNullOrEmpty(userId) && UserServiceConsts.KnownDuplicateUserIdMap.Contains(userId);
}
