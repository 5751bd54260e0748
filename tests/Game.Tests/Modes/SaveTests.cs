/*
 * The life of a stored endless game is checked here: when it is written or deleted, what its text
 * looks like, and how a later session resumes, rejects or sets it aside. Many tests play a little,
 * quit, and open a second session over the same _data folder, so that the second one sees what the
 * first one left on disk. Others start from the real text that SavedNormalGame returns and alter
 * it, through Mutate or directly, before storing it again. The "start" event tells the outcome:
 * "midg" for a resumed game, "newg" for a new one.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using MenuSystem;
using Tumbra.Engine;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

public sealed class SaveTests : SessionFixture
{
    /// <summary>
    /// The expected names of the saved state in their stored order. They are compared as a
    /// sequence, so adding, renaming or moving a saved field fails the test until this list
    /// follows.
    /// </summary>
    private static readonly string[] StateKeys =
    [
        "score", "gameIndex", "duration", "distance", "blocksDestroyed", "blocksDestroyedBeforeLastCall",
        "blocksDestroyedAfterLastCall", "starEarn", "starCount", "starSpent", "level", "numberOfLoadedLevels",
        "highscoreTriggered", "lastCallTriggered", "headStart", "challengeStar", "type", "isSpeedModeActive",
        "remainingTime", "lastCheckpointID",
    ];

    /// <summary>
    /// The same for one piece. The target must have all of these keys too, even though its colour
    /// is null.
    /// </summary>
    private static readonly string[] PieceKeys = ["pieceID", "pieceType", "position", "scale", "eulerAngles", "color", "velocity", "angularVelocity"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share this
    /// folder, while the sessions opened within one case do.
    /// </summary>
    private readonly TempFolder _data = new("tumbra-save");

    public override void Dispose()
    {
        // The base goes first so that the fixture is done with its session before the folder
        // beneath it is deleted.
        base.Dispose();
        _data.Dispose();
    }

    // Seed 7 (NORMAL) and 8 (SPEED), tutorial finished: three taps under the target a second apart, then quit.
    [Theory]
    [InlineData(EndlessType.NORMAL, 7)]
    [InlineData(EndlessType.SPEED, 8)]
    public void A_game_quit_midway_is_resumed_with_its_index_score_statistics_tower_and_countdown(EndlessType type, int seed)
    {
        Open(seed, dataFolder: _data.Path);
        Session.StartEndless(type);
        for (var i = 0; i < 3; i++)
        {
            Session.Tap(PickPiece(null)!);
            Session.StepSeconds(1);
        }

        Assert.False(State.lastCallTriggered);
        // A detached copy, taken before quitting, because State belongs to the running game and
        // the second session has its own.
        var saved = Copy(State);
        // The Gravity group counts the pieces on the board, target included, which is what the
        // record must hold.
        var pieces = Core.GetGroup(CoreMatcher.Gravity).Count;
        Session.Quit();
        var key = SaveGameManager.SaveKeyOf(type)!;
        Assert.True(Session.Db.HasKey(key));

        // Another seed than the first run's (107 after 7), so a matching tower has to come from
        // the save and not from building the same tower again.
        Open(seed + 100, dataFolder: _data.Path);
        // Loading here does not use up the save: the start below must still resume it. The record
        // is kept to compare the board with.
        var record = GameServices.GetSaveGameManager().LoadGame(type)!;
        var savedTarget = record.piecesData.Single(p => p.pieceType == PieceType.OBJECTIVE).position;
        Session.StartEndless(type);

        Assert.Equal("midg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.Equal(saved.gameIndex, State.gameIndex);
        // A resumed game keeps its index, and the stored counter must not move on either.
        Assert.Equal(saved.gameIndex, Session.Db.GetInt(GameConfig.GAME_INDEX_KEY, 0));
        // SPEED scores the depth: the whole part of 5 minus the recorded camera y.
        Assert.Equal(type == EndlessType.SPEED ? (int)(5f - Core.targetCamera!.position.y) : saved.score, Ui.score!.value);
        Assert.Equal(saved.blocksDestroyed, State.blocksDestroyed);
        Assert.True(State.duration >= saved.duration);
        Assert.Equal(pieces, record.piecesData.Count);

        // A resumed game records its depth afresh in its first step, so a segment that was due at the recorded
        // depth is built then (one is due once the depth over the 4-unit segments exceeds the count built less the
        // 4 kept below the camera); every saved piece is back where it was saved either way (moved by at most its first step).
        var due = (5f - Core.targetCamera!.position.y) / 4f > saved.numberOfLoadedLevels - 4 ? 1 : 0;
        Assert.Equal(saved.numberOfLoadedLevels + due, State.numberOfLoadedLevels);
        var onBoard = Core.GetGroup(CoreMatcher.Gravity).GetEntities().Select(e => e.view.sceneObject.Position).ToList();
        Assert.True(due == 0 ? onBoard.Count == pieces : onBoard.Count > pieces, onBoard.Count + " pieces on the board, " + pieces + " saved");
        // Only x and y are compared, and 0.1 is the room left for the first step's movement. The
        // target gets no such room in the next check: its transform must be exactly where it was
        // saved.
        Assert.All(record.piecesData, p => Assert.Contains(onBoard, at => Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(p.position.x, p.position.y)) < 0.1f));
        Assert.Equal((savedTarget.x, savedTarget.y), (Target.transform.position.x, Target.transform.position.y));
        if (type == EndlessType.SPEED)
        {
            Assert.True(saved.isSpeedModeActive);
            Assert.True(Core.speedMode!.isActive);

            // The fresh depth of the first step may pass the checkpoint the save names next: then the countdown is
            // the saved one plus its bonus, up to the next tier's cap; otherwise it goes on from the saved value.
            var passed = Core.speedMode!.lastCheckPoint - saved.lastCheckpointID;
            // The first step can pass one checkpoint at most.
            Assert.InRange(passed, 0, 1);
            // The bonus belongs to the saved checkpoint and the cap to the one after it: with a
            // saved ID of 1 the result is the saved time plus Reward(1), but no more than Cap(2).
            var expected = passed == 0 ? saved.remainingTime : MathF.Min(saved.remainingTime + SpeedCheckpoints.Reward(saved.lastCheckpointID), SpeedCheckpoints.Cap(saved.lastCheckpointID + 1));
            // The countdown has already run during the start, so it may be up to 0.05 below the
            // expected value but never above it.
            Assert.InRange(Core.speedMode!.remainingTime, expected - 0.05f, expected);
        }
    }

    [Fact]
    public void The_saved_text_is_the_record_in_declaration_order_with_enums_as_integers_and_the_targets_colour_null()
    {
        Open(9);
        Session.StartEndless();
        Session.Tap(PickPiece(null)!);
        Session.StepSeconds(0.5);
        // Counted before quitting, while the board still exists, for the comparison with the
        // number of stored pieces at the end.
        var onBoard = Core.GetGroup(CoreMatcher.Gravity).Count;
        Session.Quit();

        var text = Session.Db.GetString(GameConfig.SAVE_GAME_KEY, null)!;
        // No line break and no space after a colon: the text is stored in compact form.
        Assert.DoesNotContain("\n", text);
        Assert.DoesNotContain(": ", text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(["gameState", "piecesData"], root.EnumerateObject().Select(p => p.Name));
        var state = root.GetProperty("gameState");
        Assert.Equal(StateKeys, state.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, state.GetProperty("type").ValueKind);
        // The game was started in the default mode, NORMAL, which is stored as 1.
        Assert.Equal(1, state.GetProperty("type").GetInt32());
        Assert.Equal("none", state.GetProperty("headStart").GetString());
        Assert.Equal(1, state.GetProperty("lastCheckpointID").GetInt32());
        Assert.False(state.GetProperty("lastCallTriggered").GetBoolean());

        var pieces = root.GetProperty("piecesData").EnumerateArray().ToList();
        Assert.All(pieces, p => Assert.Equal(PieceKeys, p.EnumerateObject().Select(k => k.Name)));
        // Type 1 is the target, and there must be exactly one; type 0 is an ordinary piece, which
        // needs a colour of three parts.
        var target = Assert.Single(pieces, p => p.GetProperty("pieceType").GetInt32() == 1);
        Assert.Equal(JsonValueKind.Null, target.GetProperty("color").ValueKind);
        Assert.All(pieces.Where(p => p.GetProperty("pieceType").GetInt32() == 0), p =>
        {
            Assert.Equal(["x", "y", "z"], p.GetProperty("color").EnumerateObject().Select(k => k.Name));
            Assert.Equal(0f, p.GetProperty("velocity").GetProperty("z").GetSingle());
        });
        Assert.Equal(onBoard, pieces.Count);
    }

    /// <summary>
    /// The two ways out of a running game that are tested: Quit ends the run, while MainMenu
    /// returns to the menu within the same session.
    /// </summary>
    public enum Leaving
    {
        Quit,
        MainMenu,
    }

    /// <summary>
    /// The limit itself already counts as lost: 3.74 is saved and 3.75 is not. The right side is
    /// tried with Quit and the left side with MainMenu, so both the sign of x and the way out are
    /// covered.
    /// </summary>
    [Theory]
    [InlineData(3.74f, Leaving.Quit, true)]
    [InlineData(-3.74f, Leaving.MainMenu, true)]
    [InlineData(3.75f, Leaving.Quit, false)]
    [InlineData(-3.75f, Leaving.MainMenu, false)]
    public void Leaving_with_the_target_under_3_75_off_centre_saves_the_game_and_at_3_75_deletes_its_save_and_reports_it_lost(float x, Leaving leaving, bool saved)
    {
        Open(10);
        Session.StartEndless();
        Session.StepSeconds(0.5);
        // A save and a temporary score are stored first, so that the lost cases have something to
        // delete. Without them the missing keys below would prove nothing.
        GameServices.GetSaveGameManager().SaveGame(Session.Main.gameMode!.GetBehaviour<SaveGameController>()!.GetGameData()!);
        Session.Db.SetInt(GameConfig.TEMP_SCORE_KEY, 12, true);
        var view = Target.view.sceneObject;
        var body = view.GetBehaviour<RigidBody2D>()!;
        // The body is made kinematic and stopped before it is placed, so that physics does not
        // carry the target off the tested x during the steps that follow.
        body.IsKinematic = true;
        body.Velocity = Vector2.Zero;
        view.Position = new Vector3(x, view.Position.Y, 0f);

        if (leaving == Leaving.Quit)
        {
            Session.Quit();
        }
        else
        {
            Session.Main.GoToMainMenu();
            // The menu change gets two steps to take effect before the active menu is checked.
            Session.StepFixed(2);
            Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        }

        Assert.Equal(saved, Session.Db.HasKey(GameConfig.SAVE_GAME_KEY));
        Assert.Equal(saved, Session.Db.HasKey(GameConfig.TEMP_SCORE_KEY));
        // Only a lost game is reported as ended; a saved one is still running as far as analytics
        // is concerned.
        Assert.Equal(saved ? 0 : 1, Session.Analytics.EventsNamed("endgame").Count);
        if (saved)
        {
            var record = GameServices.GetSaveGameManager().LoadGame(EndlessType.NORMAL)!;
            Assert.Equal(x, record.piecesData.Single(p => p.pieceType == PieceType.OBJECTIVE).position.x, 4);
        }
    }

    [Fact]
    public void A_game_past_its_last_call_is_never_saved_and_the_save_deleted_then_stays_deleted()
    {
        Open(1);
        Session.StartEndless();
        Session.Tap(PickPiece(null)!);
        Session.StepSeconds(0.5);
        // Leaving for the menu stores a sound save first, so the later checks show that the loss
        // removes an existing save.
        Session.Main.GoToMainMenu();
        Session.StepFixed(2);
        Assert.True(Session.Db.HasKey(GameConfig.SAVE_GAME_KEY));

        Session.StartEndless();
        // This session has started two games, so the last "start" event is the one that tells of
        // the resume.
        Assert.Equal("midg", Session.Analytics.EventsNamed("start")[^1]["type"]);
        PlayUntilLost();
        Assert.True(State.lastCallTriggered);
        Assert.False(Session.Db.HasKey(GameConfig.SAVE_GAME_KEY));
        // One second falls inside the end sequence, so the quit below comes after the loss but
        // before "endgame" is tracked, which is why no such event is expected.
        Session.StepSeconds(1);

        Session.Quit();

        Assert.False(Session.Db.HasKey(GameConfig.SAVE_GAME_KEY));
        Assert.Empty(Session.Analytics.EventsNamed("endgame"));
    }

    /// <summary>
    /// The texts fail in different ways: no JSON at all, a null state, a field of the wrong type,
    /// an array as the root, and a record without its pieces.
    /// </summary>
    [Theory]
    [InlineData("this is not a saved game")]
    [InlineData("{\"gameState\":null,\"piecesData\":[]}")]
    [InlineData("{\"gameState\":{\"score\":\"many\"},\"piecesData\":[]}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"gameState\":{\"score\":5}}")]
    public void An_unreadable_save_is_logged_by_its_key_without_its_text_set_aside_with_its_modes_keys_removed_and_a_new_game_starts(string text)
    {
        Open(11);
        Session.Db.SetString(GameConfig.SAVE_GAME_KEY, text, true);
        // The reward save of the same mode is stored too, to show that it is removed along with
        // the unreadable one.
        Session.Db.SetString(GameConfig.REWARD_SAVE_GAME_KEY, "{}", true);

        Session.StartEndless();

        Assert.Equal("newg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.Equal(1, State.gameIndex);
        Assert.Equal(0, Ui.score!.value);
        Assert.NotNull(GameSession.Target);
        Assert.False(Session.Db.HasKey(GameConfig.SAVE_GAME_KEY));
        Assert.False(Session.Db.HasKey(GameConfig.REWARD_SAVE_GAME_KEY));
        // The text is not lost: it moves unchanged to the save's key with ".unreadable" appended.
        Assert.Equal(text, Session.Db.GetString(GameConfig.SAVE_GAME_KEY + ".unreadable", null));
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("\"savegame\" cannot be read", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(text, StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Exception);
    }

    // Each case takes a real saved NORMAL game and makes it into something the game could never have written.
    public static TheoryData<string> ImpossibleSaves() =>
    [
        "mode outside the enumeration", "saved as another mode", "negative score", "negative count",
        "piece kind outside the templates", "piece type outside the enumeration", "coordinate beyond float",
        "far below the tower", "far to the side", "more pieces than its segments hold", "no segments",
        "no target", "two targets", "no clickable piece", "ended game", "unknown head start", "negative time",
        "huge text", "piece without colour",
    ];

    [Theory]
    [MemberData(nameof(ImpossibleSaves))]
    public void A_save_the_game_could_not_have_written_is_unreadable_and_gone_from_the_file_and_a_new_game_starts(string change)
    {
        // The real save is made first, in a session of its own, and the altered text is then
        // stored by a second session over the same folder.
        var text = Mutate(SavedNormalGame(), change);
        Open(21, dataFolder: _data.Path);
        Session.Db.SetString(GameConfig.SAVE_GAME_KEY, text, true);
        // Cleared after the text is stored, so the log checks below cover only the start of the
        // game.
        Log.Clear();

        Session.StartEndless();

        Assert.Equal("newg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.False(State.lastCallTriggered);
        Assert.NotNull(GameSession.Target);
        Assert.NotEmpty(Session.ClickablePieces());
        Assert.False(Session.Db.HasKey(GameConfig.SAVE_GAME_KEY));
        // A second store opened on the same file reads what is on disk, whereas Session.Db could
        // answer from memory before the removal had been written.
        Assert.False(new PreferenceStore(Path.Combine(_data.Path, PreferenceStore.DefaultFileName)).HasKey(GameConfig.SAVE_GAME_KEY), "the removal reached the file");
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("\"savegame\" cannot be read", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Exception);
    }

    [Fact]
    public void A_sound_save_that_broken_resources_cannot_rebuild_is_kept_aside_untouched_by_the_new_game_and_comes_back_when_they_are_whole()
    {
        var text = SavedNormalGame();
        using var broken = new TempFolder("tumbra-resources");
        // A full copy with just the piece shapes deleted, so that the save stays sound and only
        // the resources are at fault.
        CopyFolder(DataFolders.ResolveResourcesPath(), broken.Path);
        File.Delete(Path.Combine(broken.Path, "Templates", "PieceShapes.json"));

        Open(22, dataFolder: _data.Path, resourcesPath: broken.Path);
        Session.StartEndless();
        Assert.Equal("newg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.Equal(text, Session.Db.GetString(SaveGameManager.KeptKeyOf(EndlessType.NORMAL)!, null));
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("cannot be rebuilt now", StringComparison.Ordinal));
        Session.StepSeconds(0.5);
        Session.Quit();
        Assert.Equal(text, Session.Db.GetString(SaveGameManager.KeptKeyOf(EndlessType.NORMAL)!, null));
        // Quitting stores the new game under the ordinary key, so the two saves now stand side by
        // side: the new one there and the old one under the kept key.
        Assert.NotEqual(text, Session.Db.GetString(GameConfig.SAVE_GAME_KEY, null));

        // The run's own game is played out first; then, with whole resources, the kept game is resumed.
        Open(23, dataFolder: _data.Path);
        // The newer save has to go first, because the kept game is meant to be resumed when no
        // ordinary save stands before it.
        GameServices.GetSaveGameManager().DeleteSavedGame(EndlessType.NORMAL);
        var kept = Velmora.Tumbra.Util.Json.Deserialize<GameSaveData>(text)!;
        Session.StartEndless();
        Assert.Equal("midg", Session.Analytics.EventsNamed("start").Single()["type"]);
        Assert.Equal(kept.gameState.gameIndex, State.gameIndex);
        // Resuming uses up the kept copy, so the same game cannot be brought back from it a second
        // time.
        Assert.False(Session.Db.HasKey(SaveGameManager.KeptKeyOf(EndlessType.NORMAL)!));
    }

    // A sound game kept aside earlier (score 20) and a newer save that cannot be read: the start loads once, and the
    // kept game is what is played and saved again, or, for a player still in the tutorial, stays kept.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kept_save_behind_an_unreadable_newer_one_is_played_and_saved_again_or_stays_kept_and_never_overwritten(bool tutorialDone)
    {
        var root = JsonNode.Parse(SavedNormalGame())!.AsObject();
        // A new game starts at 0, so a score of 20 shows that the kept game is the one being
        // played.
        root["gameState"]!["score"] = 20;
        var kept = root.ToJsonString();
        var keptIndex = root["gameState"]!["gameIndex"]!.GetValue<int>();
        Open(24, tutorialDone: tutorialDone, dataFolder: _data.Path);
        // SavedNormalGame has already run a session over this folder, so the flag is set outright
        // and does not depend on what that run stored.
        Session.Db.SetBool(GameConfig.TUTORIAL_KEY, tutorialDone, true);
        Session.Db.SetString(SaveGameManager.KeptKeyOf(EndlessType.NORMAL)!, kept, true);
        // JSON that breaks off in the middle, so it cannot be parsed.
        Session.Db.SetString(GameConfig.SAVE_GAME_KEY, "{\"gameState\":{\"score\":", true);

        Session.StartEndless();
        var start = Session.Analytics.EventsNamed("start").Single()["type"];
        // Read before the session closes, since the checks further down run when the game is gone.
        var played = (State.score, State.gameIndex);
        Session.StepSeconds(0.2);
        CloseSession();

        // The session is closed by now, so the result is read from the file with a store of its
        // own.
        var disk = new PreferenceStore(Path.Combine(_data.Path, PreferenceStore.DefaultFileName));
        if (tutorialDone)
        {
            Assert.Equal("midg", start);
            Assert.Equal((20, keptIndex), played);
            var saved = Velmora.Tumbra.Util.Json.Deserialize<GameSaveData>(disk.GetString(GameConfig.SAVE_GAME_KEY)!)!;
            Assert.Equal((20, keptIndex), (saved.gameState.score, saved.gameState.gameIndex));
            Assert.False(disk.HasKey(SaveGameManager.KeptKeyOf(EndlessType.NORMAL)!));
        }
        else
        {
            Assert.Equal("newg", start);
            Assert.Equal(0, played.score);
            Assert.Equal(kept, disk.GetString(SaveGameManager.KeptKeyOf(EndlessType.NORMAL)!));
        }
    }

    // A NORMAL game played a little and quit: its saved text as the game writes it. The data folder is emptied after.
    private string SavedNormalGame()
    {
        Open(20, dataFolder: _data.Path);
        Session.StartEndless();
        Session.Tap(PickPiece(null)!);
        Session.StepSeconds(0.5);
        Session.Quit();
        // Quitting is what writes the save, so the text is read after it, and before the session
        // is closed.
        var text = Session.Db.GetString(GameConfig.SAVE_GAME_KEY, null)!;
        CloseSession();
        return text;
    }

    /// <summary>
    /// Returns the saved text with one kind of damage done to it. Most cases edit the parsed tree,
    /// which is written out again at the end; two cases return early with an edit of the raw text.
    /// </summary>
    private static string Mutate(string text, string change)
    {
        var root = JsonNode.Parse(text)!.AsObject();
        var state = root["gameState"]!.AsObject();
        var pieces = root["piecesData"]!.AsArray();
        // Returns the node inside the tree and not a copy, so assigning to its fields changes the
        // result. It throws when no piece has the type.
        JsonNode? FirstOf(int type) => pieces.First(p => p!["pieceType"]!.GetValue<int>() == type);
        switch (change)
        {
            case "mode outside the enumeration": state["type"] = 7; break;
            case "saved as another mode": state["type"] = (int)EndlessType.HARD; break;
            case "negative score": state["score"] = -5; break;
            case "negative count": state["blocksDestroyed"] = -1; break;
            case "piece kind outside the templates": FirstOf(0)!["pieceID"] = 9; break;
            case "piece type outside the enumeration": FirstOf(0)!["pieceType"] = 4; break;
            // 1e39 is above the largest float, about 3.4e38. The old number moves under the key
            // "_", so "x":2.5 becomes "x":1e39,"_":2.5 and the text stays valid JSON. Every
            // piece's position is changed.
            case "coordinate beyond float": return text.Replace("\"position\":{\"x\":", "\"position\":{\"x\":1e39,\"_\":", StringComparison.Ordinal);
            case "far below the tower": FirstOf(0)!["position"]!["y"] = -1e6; break;
            case "far to the side": FirstOf(1)!["position"]!["x"] = 400; break;
            case "more pieces than its segments hold":
                state["numberOfLoadedLevels"] = 1;
                for (var i = 0; i < 60; i++)
                {
                    // A JsonNode can have only one parent, so adding the same node again would
                    // throw; each added piece has to be a clone.
                    pieces.Add(FirstOf(0)!.DeepClone());
                }

                break;
            case "no segments": state["numberOfLoadedLevels"] = 0; break;
            case "no target": pieces.Remove(FirstOf(1)); break;
            case "two targets": pieces.Add(FirstOf(1)!.DeepClone()); break;
            case "no clickable piece":
                // ToList takes a snapshot first, because removing from the array while enumerating
                // it would throw.
                foreach (var p in pieces.Where(p => p!["pieceType"]!.GetValue<int>() == 0).ToList())
                {
                    pieces.Remove(p);
                }

                break;
            case "ended game": state["lastCallTriggered"] = true; break;
            case "unknown head start": state["headStart"] = "free"; break;
            case "negative time": state["duration"] = -3.5; break;
            case "huge text":
                state["numberOfLoadedLevels"] = 1_000_000;
                var piece = FirstOf(0)!.ToJsonString();
                // Each copy brings its own comma and goes in right after the opening bracket, so
                // the real pieces still follow and the array stays well formed.
                return text.Replace("\"piecesData\":[", "\"piecesData\":[" + string.Concat(Enumerable.Repeat(piece + ",", 20_000)), StringComparison.Ordinal);
            case "piece without colour": FirstOf(0)!["color"] = null; break;
            // A misspelt or new name fails here instead of passing the sound save on unchanged.
            default: throw new ArgumentOutOfRangeException(nameof(change), change, "no such change");
        }

        return root.ToJsonString();
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created first because File.Copy does not create missing ones. Paths are
        // rebuilt relative to the source, so Templates/PieceShapes.json lands at the same place
        // under the target.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }

    [Fact]
    public void A_first_time_player_with_a_save_plays_the_tutorial_and_the_save_stays_stored()
    {
        Open(12, dataFolder: _data.Path);
        Session.StartEndless();
        Session.Quit();
        var text = Session.Db.GetString(GameConfig.SAVE_GAME_KEY, null);
        Assert.NotNull(text);

        Open(12, tutorialDone: false, dataFolder: _data.Path);
        // The first run used the same folder with the tutorial finished, so the stored flag is set
        // back before the game starts.
        Session.Db.SetBool(GameConfig.TUTORIAL_KEY, false, true);
        Session.StartEndless();

        Assert.NotNull(Core.tutorial);
        Assert.Equal("newg", Session.Analytics.EventsNamed("start").Single()["type"]);
        // The first run's game took index 1 and the counter is stored in the shared folder, so the
        // tutorial game is the second.
        Assert.Equal(2, State.gameIndex);
        Assert.Equal(text, Session.Db.GetString(GameConfig.SAVE_GAME_KEY, null));
    }

    [Fact]
    public void Every_challenge_advances_the_game_index_and_the_reward_used_index_is_recorded_per_mode()
    {
        Open(13);
        Session.StartChallenge(0);
        Assert.Equal(1, State.gameIndex);
        Session.Main.GoToMainMenu();
        Session.StepFixed(2);
        // The event before the last: one more is tracked after "endgame" when the challenge is
        // left.
        Assert.Equal("endgame", EventNames()[^2]);

        Session.StartEndless(EndlessType.HARD);
        // Challenges and endless games draw on one counter, so the game after challenge 1 gets 2.
        Assert.Equal(2, State.gameIndex);
        Session.Main.gameMode!.GetBehaviour<SaveGameController>()!.SetRewardUsedGameIndex(EndlessType.HARD);
        Assert.Equal(2, Session.Db.GetInt(GameConfig.REWARD_USED_HARD_GAME_INDEX, 0));
        // The index was recorded for HARD alone, so the key without a mode in its name must stay
        // unset.
        Assert.False(Session.Db.HasKey(GameConfig.REWARD_USED_GAME_INDEX));
    }

    /// <summary>
    /// A round trip through JSON gives an object that shares nothing with the running state, so
    /// later steps cannot change the values kept for comparison.
    /// </summary>
    private static GameStateData Copy(GameStateData s) => Velmora.Tumbra.Util.Json.Deserialize<GameStateData>(Velmora.Tumbra.Util.Json.Serialize(s))!;
}
