/*
 * Each case runs the game twice on one data folder: the first session stores a damaged text under
 * a record's key and closes, and the second has to start on it. An endless game is then started
 * and a piece tapped, to show that play and scoring work. The checks at the end read the set-aside
 * copy, the log and the challenge managers of that second session.
 */
using Tumbra.Engine;
using Tumbra.Game.Tests.Modes;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Managers;

/// <summary>The shell's stored records damaged between two runs: start-up completes, each is set aside by key, and a game plays.</summary>
public sealed class DamagedRecordsTests : SessionFixture
{
    private readonly TempFolder _data = new("tumbra-damaged");

    public override void Dispose()
    {
        // The fixture goes first, so the folder is deleted only after it.
        base.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData("savegame", "{\"gameState\":{\"score\":12,\"secret\":")]
    [InlineData("challengedata", "{\"data\":{\"challenge1\":\"secret\"}}")]
    [InlineData("hardchallengedata", "[\"secret\"]")]
    [InlineData("dailystate", "{\"activationTime\":\"secret\"}")]
    [InlineData("dailychallenge", "{\"challengeData\":\"secret\"}")]
    [InlineData("dailychallengedata", "secret")]
    public void A_damaged_record_is_logged_by_its_key_without_its_text_set_aside_and_the_game_starts_and_plays(string key, string text)
    {
        Open(30, dataFolder: _data.Path);
        Session.Db.SetString(key, text, true);
        CloseSession();
        // The log assertions below must see the second start alone.
        Log.Clear();

        Open(31, dataFolder: _data.Path);
        Session.StartEndless();
        var score = Ui.score!.value;
        Assert.True(Session.Tap(PickPiece(null)!), "a piece under the target was tapped away");
        Session.StepSeconds(0.5);

        Assert.Equal("newg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.True(Ui.score!.value > score, "the tap scored");
        Assert.Equal(text, Session.Db.GetString(key + ".unreadable", null));
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("\"" + key + "\" cannot be read", StringComparison.Ordinal));
        // All six texts contain the word "secret", so one quoted record would fail here.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Exception);
        Assert.Equal(3, GameServices.GetDailyChallengeManager().dailyChallenges.challengeData.Count);
        Assert.NotEmpty(GameServices.GetChallengeManager().GetSavedChallengeData(ChallengeType.NORMAL).data);
    }
}
