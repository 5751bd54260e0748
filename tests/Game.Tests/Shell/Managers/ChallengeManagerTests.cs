/*
 * Runs ChallengeManager over a list of levels and stored star records, then checks the records it
 * writes and the last level it works out for each set. Start prepares everything in the order the
 * manager depends on and calls Init; Restart repeats this over the same data folder with another
 * list, as a second run of the game. Both replace the host and the persistency service held in
 * fields. The service counts string writes per key, which lets tests tell an unchanged record from
 * one written again with the same text.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Game.Tests.Content;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Managers;

/// <summary>Challenge progress: the list, both sets' stars in storage and their last levels.</summary>
public sealed class ChallengeManagerTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// The level list and the saved preferences have separate folders, so Restart can change the
    /// list while the stored progress stays.
    /// </summary>
    private readonly TempFolder _resources = new("tumbra-challenges");
    private readonly TempFolder _data = new("tumbra-challenge-data");
    /// <summary>
    /// Null until a start helper sets it, and left null by the shipped list test, which uses a
    /// local host; Dispose therefore checks for null.
    /// </summary>
    private TestHost? _host;
    private CountingPersistency? _db;

    public ChallengeManagerTests() => ServiceLocator.ResetForTests();

    public void Dispose()
    {
        // The locator is reset before the host is disposed, and the host goes before the folders
        // it was built on.
        ServiceLocator.ResetForTests();
        _host?.Dispose();
        _data.Dispose();
        _resources.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Set by LoadDb; using it earlier throws a clear message instead of a null reference.
    /// </summary>
    private CountingPersistency Db => _db ?? throw new InvalidOperationException("no start yet");

    [Fact]
    public void A_first_start_writes_both_sets_with_every_level_at_zero_and_only_the_first_level_is_playable()
    {
        var manager = Start(levels: 4);

        foreach (var (type, key) in new[] { (ChallengeType.NORMAL, "challengedata"), (ChallengeType.HARD, "hardchallengedata") })
        {
            Assert.Equal("{\"data\":{\"challenge1\":0,\"challenge2\":0,\"challenge3\":0,\"challenge4\":0}}", Db.GetString(key, null));
            // The four zeros go out in one write per set, not one per level.
            Assert.Equal(1, Db.Writes(key));
            // The last level counts the levels passed in a row, so 0 means that only level 1 is
            // open.
            Assert.Equal(0, manager.GetLastLevel(type));
            Assert.Same(manager.GetSavedChallengeData(type), type == ChallengeType.NORMAL ? manager.savedChallengeData : manager.savedHardChallengeData);
        }

        Assert.Equal(4, manager.GetChallengeCount());
        Assert.Same(manager.challengeGenerator, manager.GetChallengeGenerator());
    }

    [Fact]
    public void A_grown_list_adds_its_new_levels_at_zero_writes_both_sets_again_and_works_the_last_levels_out_from_the_stars()
    {
        // The first run stores three levels per set; the second finds five in the list and has to
        // add levels 4 and 5.
        Start(levels: 3, normal: "{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":1}}", hard: "{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":3}}");
        var manager = Restart(levels: 5);

        Assert.Equal("{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":1,\"challenge4\":0,\"challenge5\":0}}", Db.GetString("challengedata", null));
        Assert.Equal("{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":3,\"challenge4\":0,\"challenge5\":0}}", Db.GetString("hardchallengedata", null));
        // Restart makes a new counting service, so these counts hold only the second run's writes.
        Assert.Equal((1, 1), (Db.Writes("challengedata"), Db.Writes("hardchallengedata")));
        // NORMAL stops at level 3 with 1 star, giving 2. HARD passes levels 1 to 3 and stops at
        // the newly added level 4 with 0 stars, giving 3.
        Assert.Equal(2, manager.GetLastLevel(ChallengeType.NORMAL));
        Assert.Equal(3, manager.GetLastLevel(ChallengeType.HARD));
    }

    [Fact]
    public void A_record_longer_than_the_list_is_neither_extended_nor_written_and_the_walk_ends_with_the_list()
    {
        // Four entries against a list of two levels: the record is kept whole, including the
        // entries the list no longer has.
        const string stored = "{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":0,\"challenge4\":2}}";
        var manager = Start(levels: 2, normal: stored);

        Assert.Equal(stored, Db.GetString("challengedata", null));
        Assert.Equal(0, Db.Writes("challengedata"));
        Assert.Equal(4, manager.GetSavedChallengeData(ChallengeType.NORMAL).data.Count);
        Assert.Equal(2, manager.GetLastLevel(ChallengeType.NORMAL));
    }

    [Fact]
    public void With_every_level_of_a_set_at_three_stars_its_last_level_is_the_level_count()
    {
        var manager = Start(levels: 3, hard: "{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":3}}");

        // No level falls short of 3 stars, so the walk runs to the end of the list and the result
        // equals the level count.
        Assert.Equal(3, manager.GetLastLevel(ChallengeType.HARD));
        // DAILY is answered from the HARD set, which is why it gives 3 while NORMAL stays at 0.
        Assert.Equal(manager.GetChallengeCount(), manager.GetLastLevel(ChallengeType.DAILY));
        Assert.Equal(0, manager.GetLastLevel(ChallengeType.NORMAL));
    }

    // The walk skips levels without an entry, stops at the first one short of 3 stars, and leaves the value alone
    // when it meets no level at all.
    [Theory]
    [InlineData("{\"data\":{\"challenge1\":3,\"challenge2\":2,\"challenge3\":3}}", 1)]
    [InlineData("{\"data\":{\"challenge1\":0,\"challenge2\":3,\"challenge3\":3}}", 0)]
    [InlineData("{\"data\":{\"other\":1,\"challenge2\":3,\"challenge3\":1,\"more\":0,\"most\":0}}", 2)]
    [InlineData("{\"data\":{\"challenge9\":1,\"challenge8\":1,\"challenge7\":1,\"challenge6\":1}}", 0)]
    public void The_last_level_is_the_level_before_the_first_one_short_of_three_stars(string stored, int last)
    {
        // The third row has five entries for three levels, so no zeros are added: level 1 has no
        // entry and is skipped, level 2 has 3 stars, level 3 has 1, and the result is 2. In the
        // fourth row no entry matches levels 1 to 3, so the value keeps its initial 0.
        var manager = Start(levels: 3, normal: stored);

        Assert.Equal(last, manager.GetLastLevel(ChallengeType.NORMAL));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_result_no_better_than_the_stored_one_changes_and_writes_nothing(int stored)
    {
        // Level 5 holds 2 or 3 stars and the result below is 2, which covers both an equal and a
        // lower result.
        var manager = Start(levels: 6, normal: "{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":3,\"challenge4\":3,\"challenge5\":" + stored + ",\"challenge6\":0}}");
        // The write count and the last level are noted before the call, since the stars alone
        // would not reveal a needless write of the same record.
        var writes = Db.Writes("challengedata");
        var last = manager.GetLastLevel(ChallengeType.NORMAL);

        manager.SetChallengeData(5, 2, ChallengeType.NORMAL);

        Assert.Equal(stored, manager.GetSavedChallengeData(ChallengeType.NORMAL).StarsOf(5));
        Assert.Equal(writes, Db.Writes("challengedata"));
        Assert.Equal(last, manager.GetLastLevel(ChallengeType.NORMAL));
    }

    [Fact]
    public void Three_stars_on_level_5_of_the_HARD_set_write_it_and_raise_its_last_level_from_4_to_5_and_leave_NORMAL()
    {
        var manager = Start(levels: 6, hard: "{\"data\":{\"challenge1\":3,\"challenge2\":3,\"challenge3\":3,\"challenge4\":3,\"challenge5\":1,\"challenge6\":0}}");
        // Levels 1 to 4 have 3 stars and level 5 has 1, so the walk stops at 5 and gives 4.
        Assert.Equal(4, manager.GetLastLevel(ChallengeType.HARD));
        var normal = Db.GetString("challengedata", null);

        manager.SetChallengeData(5, 3, ChallengeType.HARD);

        Assert.Equal(5, manager.GetLastLevel(ChallengeType.HARD));
        Assert.Equal(3, ChallengeManager.ReadRecord(Db, "hardchallengedata")!.StarsOf(5));
        // A new PreferenceStore reads the file itself, so this proves the result was flushed to
        // disk and is not only in the running host's memory.
        Assert.Contains("\"challenge5\":3", new PreferenceStore(_host!.Runtime.Preferences.FilePath).GetString("hardchallengedata"), StringComparison.Ordinal);
        Assert.Equal(normal, Db.GetString("challengedata", null));
        Assert.Equal(0, manager.GetLastLevel(ChallengeType.NORMAL));

        // The last level never falls: three stars on a lower level leave it at 5.
        manager.SetChallengeData(2, 3, ChallengeType.HARD);
        Assert.Equal(5, manager.GetLastLevel(ChallengeType.HARD));
    }

    [Fact]
    public void Results_and_the_last_level_of_a_daily_type_go_to_the_HARD_set()
    {
        var manager = Start(levels: 3);

        // Three stars on level 1 raise the HARD last level to 1. The single star on level 2 is
        // stored but does not pass it, so the last level stays at 1.
        manager.SetChallengeData(1, 3, ChallengeType.DAILY);
        manager.SetChallengeData(2, 1, ChallengeType.DAILY);

        Assert.Same(manager.GetSavedChallengeData(ChallengeType.HARD), manager.GetSavedChallengeData(ChallengeType.DAILY));
        Assert.Equal((3, 1), (manager.savedHardChallengeData.StarsOf(1), manager.savedHardChallengeData.StarsOf(2)));
        Assert.Equal(0, manager.savedChallengeData.StarsOf(1));
        Assert.Equal(1, manager.GetLastLevel(ChallengeType.HARD));
        Assert.Equal(0, manager.GetLastLevel(ChallengeType.NORMAL));
    }

    [Fact]
    public void A_result_for_a_level_without_an_entry_counts_as_one_over_zero_stars_and_is_written()
    {
        var manager = Start(levels: 2);

        // Level 7 lies outside the two-level list. Its missing entry counts as 0 stars, so 2 is
        // better and gets stored.
        manager.SetChallengeData(7, 2, ChallengeType.NORMAL);

        Assert.Equal(2, manager.savedChallengeData.StarsOf(7));
        Assert.Contains("\"challenge7\":2", Db.GetString("challengedata", null), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"data\":{\"challenge1\":\"three\"}}")]
    [InlineData("{\"data\":null}")]
    [InlineData("{\"data\":{\"challenge1\":")]
    [InlineData("null")]
    public void An_unreadable_record_is_set_aside_by_key_without_its_text_and_the_set_starts_from_zero(string stored)
    {
        // The four rows are a star count of the wrong type, a null data object, text cut off in
        // the middle, and a JSON null that yields no record.
        var manager = Start(levels: 2, normal: stored);

        Assert.Equal(0, manager.savedChallengeData.StarsOf(1));
        Assert.Equal("{\"data\":{\"challenge1\":0,\"challenge2\":0}}", Db.GetString("challengedata", null));
        // The original text is kept under the key with an added suffix, so starting again from
        // zero does not destroy it.
        Assert.Equal(stored, Db.GetString("challengedata.unreadable", null));
        // A single error also shows that the HARD record, which was never stored, is treated as a
        // first start and not as an unreadable one.
        var line = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.Contains("\"challengedata\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain(stored, line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_list_is_read_into_the_game_records()
    {
        // No resources path is given here, unlike in Start, so Init reads the shipped list and not
        // a generated one.
        using var host = new TestHost(_data.Path);
        LoadDb();
        var manager = new ChallengeManager();

        manager.Init();

        var challenges = manager.challengeGenerator.challengeData;
        // The same resource is parsed as plain JSON, independently of the game's record types, so
        // a field lost in mapping shows up as a difference.
        using var shipped = JsonDocument.Parse(ShippedResources.Store.LoadText(ChallengeManager.ChallengesResource)!);
        var expected = shipped.RootElement.GetProperty("challengeData");
        Assert.Equal(expected.GetArrayLength(), challenges.Count);
        for (var i = 0; i < challenges.Count; i++)
        {
            var row = expected[i];
            Assert.Equal(row.GetProperty("id").GetInt32(), challenges[i].id);
            Assert.Equal(row.GetProperty("star").GetInt32(), challenges[i].star);
            // Compares the segments as pairs and in sequence, so a changed order fails as well as
            // a changed value.
            Assert.Equal(
                row.GetProperty("challengePatternData").EnumerateArray().Select(p => (p.GetProperty("challenge").GetInt32(), p.GetProperty("challengePattern").GetInt32())),
                challenges[i].challengePatternData.Select(p => (p.challenge, p.challengePattern)));
        }

        Assert.Equal(challenges.Count, manager.savedChallengeData.data.Count);
    }

    [Theory]
    [InlineData(null, "No challenge list at")]
    [InlineData("{\"challengeData\":[{\"id\":", "cannot be read")]
    [InlineData("{\"challengeData\":null}", "holds no challengeData")]
    [InlineData("null", "holds no challengeData")]
    public void A_missing_or_unreadable_list_is_logged_and_leaves_no_challenges_and_empty_sets(string? text, string logged)
    {
        // Null stands for the missing list: no file is written at all. For other text the folder
        // must exist first, because WriteAllText does not create it.
        if (text != null)
        {
            Directory.CreateDirectory(Path.Combine(_resources.Path, "ChallengeLevels"));
            File.WriteAllText(Path.Combine(_resources.Path, "ChallengeLevels", "Challenges.json"), text);
        }

        _host = new TestHost(_data.Path, resourcesPath: _resources.Path);
        LoadDb();
        var manager = new ChallengeManager();

        manager.Init();

        Assert.Empty(manager.challengeGenerator.challengeData);
        Assert.Empty(manager.savedChallengeData.data);
        Assert.Equal(0, manager.GetLastLevel(ChallengeType.NORMAL));
        Assert.True(_log.Contains(LogChannel.Error, logged));
    }

    // A list of levels 1 to n (one segment each), the given stored records, then Init.
    private ChallengeManager Start(int levels, string? normal = null, string? hard = null)
    {
        // The list has to be on disk and the host running before the service is loaded, and the
        // records must be stored before Init reads them.
        WriteList(levels);
        _host = new TestHost(_data.Path, resourcesPath: _resources.Path);
        LoadDb();
        if (normal != null)
        {
            Db.SetString("challengedata", normal, true);
        }

        if (hard != null)
        {
            Db.SetString("hardchallengedata", hard, true);
        }

        // Forgets the writes that seeded the records above, so that Writes reports only what Init
        // and the test itself cause.
        Db.ResetCounts();
        var manager = new ChallengeManager();
        manager.Init();
        return manager;
    }

    // The next run over the same data folder with another list.
    private ChallengeManager Restart(int levels)
    {
        // Needs an earlier Start. The old services and host are dropped before the list is
        // replaced, so the new manager gets its progress only from the data folder.
        ServiceLocator.ResetForTests();
        _host!.Dispose();
        WriteList(levels);
        _host = new TestHost(_data.Path, resourcesPath: _resources.Path);
        LoadDb();
        var manager = new ChallengeManager();
        // Counts need no reset here, as LoadDb has just made a new counting service and nothing
        // was seeded.
        manager.Init();
        return manager;
    }

    /// <summary>
    /// Makes a new service and registers it in the locator. Call it after the host is created and
    /// before the manager's Init.
    /// </summary>
    private void LoadDb()
    {
        _db = new CountingPersistency();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db)]);
    }

    private void WriteList(int levels)
    {
        var list = new ChallengeGenerator();
        for (var id = 1; id <= levels; id++)
        {
            // The pattern alternates between 1 for odd ids and 0 for even ones, and the challenge
            // number equals the id, so neighbouring levels differ.
            list.challengeData.Add(new ChallengeData { id = id, star = 0, challengePatternData = [new ChallengePatternData { challenge = id, challengePattern = id % 2 }] });
        }

        Directory.CreateDirectory(Path.Combine(_resources.Path, "ChallengeLevels"));
        // Written with the game's own serializer, and replaces an earlier list, which is how
        // Restart grows it.
        File.WriteAllText(Path.Combine(_resources.Path, "ChallengeLevels", "Challenges.json"), Velmora.Tumbra.Util.Json.Serialize(list));
    }

    /// <summary>The persistency service counting its string writes per key.</summary>
    private sealed class CountingPersistency() : PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])
    {
        private readonly Dictionary<string, int> _writes = new(StringComparer.Ordinal);

        /// <summary>
        /// A key that was never written gives 0, so tests can ask about it without a check.
        /// </summary>
        public int Writes(string key) => _writes.GetValueOrDefault(key);

        public void ResetCounts() => _writes.Clear();

        public override void SetString(object key, string? valueToSet, bool flush)
        {
            // Counts the call before passing it on, whether or not the text differs from what is
            // stored.
            _writes[key.ToString()!] = Writes(key.ToString()!) + 1;
            base.SetString(key, valueToSet, flush);
        }
    }
}
