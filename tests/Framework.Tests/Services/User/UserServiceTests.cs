/*
 * Checks how the user id is created, stored, replaced and kept across starts. Boot plays one
 * program start: it resets the service locator and loads persistency and the user service over a
 * given preference store. A test simulates a restart by calling Boot again with a new
 * PreferenceStore on the same path, so what the second start sees has come from disk. Log messages
 * are part of the checks, because they tell which branch produced the id.
 */
using System.Text.RegularExpressions;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.User;
using Xunit;

namespace Tumbra.Framework.Tests.Services.User;

public sealed partial class UserServiceTests : FrameworkStateTest
{
    /// <summary>
    /// Must be an id that the service's map of known duplicates contains, or the replacement case
    /// below would keep it.
    /// </summary>
    private const string KnownDuplicate = "521214d453fe36d20ac094dec9916bbd";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public UserServiceTests()
    {
        // Several tests assert on LogChannel.Log messages, so those have to be let through before
        // a service starts.
        LogEverything();
    }

    private string PrefsPath => _folder.File(PreferenceStore.DefaultFileName);

    public override void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex UserIdForm();

    /// <summary>Tier one as start-up loads it: persistency over the preference store, then the user id, in one batch.</summary>
    private UserService Boot(PreferenceStore store, out IPersistencyService persistency, UserService? user = null)
    {
        // Drops the services of an earlier Boot in the same test, so that the second one behaves
        // like a new process.
        ServiceLocator.ResetForTests();
        persistency = new PersistencyService([new PlayerPrefsAdapter(false, "", store)]);
        // A test may pass its own instance in order to use it before start; otherwise a new one is
        // made.
        user ??= new UserService();
        ServiceLocator.Instance.LoadServices(new[]
        {
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), persistency),
            new KeyValuePair<Type, IService>(typeof(IUserService), user),
        });
        Assert.True(ServiceLocator.Instance.IsServiceStarted(typeof(IUserService)));
        return user;
    }

    [Fact]
    public void The_first_start_makes_an_id_stores_it_with_a_save_and_the_next_start_keeps_it()
    {
        var first = Boot(new PreferenceStore(PrefsPath), out _);

        var id = first.GetUserId();
        Assert.True(first.IsFirstInstall());
        Assert.Matches(UserIdForm(), id);
        Assert.True(_log.Contains(LogChannel.Log, "User cannot be found in data storage (firstInstall:True). Generated userId: " + id));
        // Reads through a second store on the same path, which proves that the id was saved to
        // disk and not just held in memory.
        Assert.Equal(id, new PreferenceStore(PrefsPath).GetString(UserServiceConsts.PersistencyUserIdKey));

        var second = Boot(new PreferenceStore(PrefsPath), out _);

        Assert.False(second.IsFirstInstall());
        Assert.Equal(id, second.GetUserId());
        Assert.True(_log.Contains(LogChannel.Log, "User found in data storage. Reading userId from database: " + id));
    }

    [Theory]
    [InlineData(KnownDuplicate, "User id is in known duplicate user id's map, so regenerating [oldUserId:" + KnownDuplicate + "], [newUserId: ")]
    [InlineData("", "User cannot be found in data storage (firstInstall:False). Generated userId: ")]
    public void A_stored_id_that_is_empty_or_a_known_duplicate_is_replaced_and_the_new_one_stored(string stored, string logged)
    {
        var seed = new PreferenceStore(PrefsPath);
        // Writes through the same kind of adapter that Boot uses, so the entry has the form the
        // service will read. The final true saves it, and the new store below can then find it.
        new PlayerPrefsAdapter(false, "", seed).SetString(UserServiceConsts.PersistencyUserIdKey, stored, true);

        var user = Boot(new PreferenceStore(PrefsPath), out _);

        var id = user.GetUserId();
        Assert.NotEqual(stored, id);
        Assert.Matches(UserIdForm(), id);
        // An entry was already stored, so this is no first installation even though its id had to
        // be replaced.
        Assert.False(user.IsFirstInstall());
        Assert.True(_log.Contains(LogChannel.Log, logged + id));
        Assert.Equal(id, new PreferenceStore(PrefsPath).GetString(UserServiceConsts.PersistencyUserIdKey));
    }

    [Fact]
    public void An_id_asked_for_before_start_is_the_one_start_stores_on_a_first_installation()
    {
        var user = new UserService();
        // Asking before start already creates an id. The handler is attached after that, so the
        // announcement it records comes from the start, which must adopt the early id and not make
        // another.
        var early = user.GetUserId();
        string? announced = null;
        user.UserIdChange += (_, id) => announced = id;

        Boot(new PreferenceStore(PrefsPath), out _, user);

        Assert.Equal(early, user.GetUserId());
        Assert.Equal(early, announced);
        Assert.True(user.IsFirstInstall());
        Assert.Equal(early, new PreferenceStore(PrefsPath).GetString(UserServiceConsts.PersistencyUserIdKey));
    }

    [Fact]
    public void Ids_differ_between_installations_and_a_service_without_persistency_stays_empty_until_asked()
    {
        // Two file names in one folder act as two separate installations.
        var a = Boot(new PreferenceStore(_folder.File("a.json")), out _).GetUserId();
        var b = Boot(new PreferenceStore(_folder.File("b.json")), out _).GetUserId();
        Assert.NotEqual(a, b);

        var alone = new UserService();
        // Start is called directly, without the locator loading the service along with a
        // persistency service. The first-install flag stays false, and GetUserId still gives a
        // well-formed id.
        alone.Start();
        Assert.False(alone.IsFirstInstall());
        Assert.Matches(UserIdForm(), alone.GetUserId());
    }

    [Fact]
    public void After_DeleteAll_the_running_service_keeps_its_id_and_the_next_start_is_a_first_installation()
    {
        var user = Boot(new PreferenceStore(PrefsPath), out var persistency);
        var id = user.GetUserId();

        persistency.DeleteAll();
        // Brings the deletion to disk; the next Boot reads the file through a new store and must
        // find no id there.
        persistency.PersistData();
        Assert.Equal(id, user.GetUserId());

        var next = Boot(new PreferenceStore(PrefsPath), out _);
        Assert.True(next.IsFirstInstall());
        Assert.NotEqual(id, next.GetUserId());
    }
}
