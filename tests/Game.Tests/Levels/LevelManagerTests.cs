/*
 * Checks how level files become piece records, and what happens when a file or a record cannot be
 * used. Each test writes JSON into a temporary resources folder that a running TestHost reads
 * from, then calls LevelManager.LoadEndlessLevel and inspects the returned pieces and the captured
 * error log. An unusable file must give null and one logged error. The last test skips the loader
 * and hands incomplete records straight to ObjectCreator, which must log them and leave the entity
 * pool empty.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Levels;

public sealed class LevelManagerTests : FactoryFixture
{
    /// <summary>
    /// The first record leaves out pieceType, scale z and the x and y angles and carries an unknown
    /// key, so one read covers defaults and ignored keys. The second record gives its fields in
    /// full.
    /// </summary>
    private const string Fixture = """
        {"pieces":[
          {"pieceID":0,"position":{"x":-1.5,"y":0.5,"z":0},"scale":{"x":3,"y":1},"eulerAngles":{"z":0},"note":"ignored"},
          {"pieceID":4,"pieceType":0,"position":{"x":1,"y":2.5,"z":0},"scale":{"x":1,"y":1,"z":1},"eulerAngles":{"x":0,"y":0,"z":90}}
        ],"author":"ignored"}
        """;

    private readonly TempFolder _resources = new("tumbra-levels");
    private readonly TestHost _host;

    public LevelManagerTests()
    {
        // The host needs the folder's path, so the folder field has to be initialised first. Level
        // files can still be written later, because each test writes its file after this and
        // before it loads.
        _host = new TestHost(resourcesPath: _resources.Path);
        // The base constructor registered the theme manager before this host existed. Without a
        // second registration, the test that builds pieces would have no theme manager in the
        // host's locator.
        RegisterThemes();
    }

    public override void Dispose()
    {
        // Teardown runs in reverse of set-up: the engine that reads the folder stops before the
        // folder goes, and the base class then closes the log and resets the shared state.
        _host.Dispose();
        _resources.Dispose();
        base.Dispose();
    }

    private void WriteLevel(int level, string text)
    {
        // Folder and file name must match the path the loader derives from the number: level 12 is
        // read from EndlessLevels/level_12.json.
        var folder = Path.Combine(_resources.Path, "EndlessLevels");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "level_" + level + ".json"), text);
    }

    /// <summary>
    /// A vector component missing from the file reads as 1, not 0: scale {x:3, y:1} becomes (3, 1,
    /// 1) and angles {z:0} become (1, 1, 0). Optional fields such as colour and velocity stay null.
    /// </summary>
    [Fact]
    public void Reads_the_level_file_by_number_with_missing_vector_keys_as_1_and_other_keys_ignored()
    {
        WriteLevel(12, Fixture);

        var level = LevelManager.LoadEndlessLevel(12);

        Assert.NotNull(level);
        Assert.Equal(2, level.pieces.Count);
        var rectangle = level.pieces[0];
        Assert.Equal((0, PieceType.PIECE), (rectangle.pieceID, rectangle.pieceType));
        AssertVector(-1.5f, 0.5f, 0f, rectangle.position);
        AssertVector(3f, 1f, 1f, rectangle.scale, "missing z:");
        AssertVector(1f, 1f, 0f, rectangle.eulerAngles, "missing x and y:");
        Assert.Null(rectangle.color);
        Assert.Null(rectangle.velocity);
        Assert.Equal(4, level.pieces[1].pieceID);
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Building a piece changes its record, so a cached level would come back already mirrored.
    /// Mode 3 turns the first piece's (-1.5, 0.5) into (1.5, 4 - 0.5 = 3.5), while the second read
    /// must still give (-1.5, 0.5).
    /// </summary>
    [Fact]
    public void Every_read_gives_fresh_records_so_a_built_segment_does_not_change_the_next()
    {
        WriteLevel(3, Fixture);

        var first = LevelManager.LoadEndlessLevel(3)!;
        foreach (var piece in first.pieces)
        {
            ObjectCreator.CreatePiece(piece, 3, 1);
        }

        var second = LevelManager.LoadEndlessLevel(3)!;
        // Both pieces must really have been built, or the comparison below would prove nothing.
        Assert.Equal(2, Pools.core.Count);
        AssertVector(-1.5f, 0.5f, 0f, second.pieces[0].position);
        AssertVector(3f, 1f, 1f, second.pieces[0].scale);
        AssertVector(1.5f, 3.5f, 0f, first.pieces[0].position, "the built record was mirrored:");
    }

    [Fact]
    public void An_empty_piece_list_is_an_empty_segment_not_a_fault()
    {
        WriteLevel(5, """{"pieces":[]}""");

        Assert.Empty(LevelManager.LoadEndlessLevel(5)!.pieces);
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Each row holds a label, the file text (null writes no file) and a fragment the error must
    /// contain. Rows made with Level put the bad piece second, so messages that name a piece say
    /// "piece 1".
    /// </summary>
    public static TheoryData<string, string?, string> Unusable => new()
    {
        { "no file", null, "No level file at \"EndlessLevels/level_9\"" },
        { "not JSON", "{\"pieces\":[{\"pieceID\":1,", "is not a valid level" },
        { "an array", "[]", "is not a valid level" },
        { "the text null", "null", "no level object" },
        { "no pieces", "{}", "is not a valid level" },
        { "pieces null", "{\"pieces\":null}", "\"pieces\" is null" },
        { "a null piece", "{\"pieces\":[null]}", "piece 0: null record" },
        { "no pieceID", Level("\"position\":{},\"scale\":{},\"eulerAngles\":{}"), "is not a valid level" },
        { "pieceID as text", Level("\"pieceID\":\"1\",\"position\":{},\"scale\":{},\"eulerAngles\":{}"), "is not a valid level" },
        { "no position", Level("\"pieceID\":1,\"scale\":{},\"eulerAngles\":{}"), "is not a valid level" },
        { "no scale", Level("\"pieceID\":1,\"position\":{},\"eulerAngles\":{}"), "is not a valid level" },
        { "no eulerAngles", Level("\"pieceID\":1,\"position\":{},\"scale\":{}"), "is not a valid level" },
        { "position null", Level("\"pieceID\":1,\"position\":null,\"scale\":{},\"eulerAngles\":{}"), "piece 1: \"position\" is null" },
        { "a vector that is a number", Level("\"pieceID\":1,\"position\":3,\"scale\":{},\"eulerAngles\":{}"), "is not a valid level" },
        { "an unknown template", Level("\"pieceID\":7,\"position\":{},\"scale\":{},\"eulerAngles\":{}"), "piece 1: no template \"piece7\"" },
        { "a negative template", Level("\"pieceID\":-1,\"position\":{},\"scale\":{},\"eulerAngles\":{}"), "no template \"piece-1\"" },
        { "a rectangle no wider than its outline", Level("\"pieceID\":0,\"position\":{},\"scale\":{\"x\":0.15625,\"y\":2},\"eulerAngles\":{}"), "template 0 with a side of 0.15625 or less" },
        { "a number too large for a float", Level("\"pieceID\":1,\"position\":{\"x\":1e39},\"scale\":{},\"eulerAngles\":{}"), "is not" },
    };

    // A good first piece, then the piece under test.
    private static string Level(string piece) =>
        "{\"pieces\":[{\"pieceID\":2,\"position\":{},\"scale\":{},\"eulerAngles\":{}},{" + piece + "}]}";

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_level_file_is_logged_with_its_path_and_read_as_no_level(string why, string? text, string logged)
    {
        if (text != null)
        {
            WriteLevel(9, text);
        }

        var level = LevelManager.LoadEndlessLevel(9);

        Assert.Null(level);
        // Exactly one error is allowed, so a fault must not be reported again further up the call.
        var error = Assert.Single(Log.Messages(LogChannel.Error));
        Assert.True(error.Contains(logged, StringComparison.Ordinal) && error.Contains("EndlessLevels/level_9", StringComparison.Ordinal), why + ": " + error);
    }

    /// <summary>
    /// Each row leaves out one thing its factory method needs. A saved piece needs a colour as well
    /// as its placement, while a new piece takes its colour from the theme.
    /// </summary>
    public static TheoryData<string, Action> RecordsWithoutPlacement => new()
    {
        { "new piece without scale", () => ObjectCreator.CreatePiece(new PieceData { pieceID = 1, position = new(), eulerAngles = new() }, 1, 0) },
        { "new piece, no record", () => ObjectCreator.CreatePiece(null!, 0, 0) },
        { "saved piece without angles", () => ObjectCreator.CreatePieceFromSaved(new PieceData { pieceID = 1, position = new(), scale = new(), color = new() }) },
        { "saved piece without colour", () => ObjectCreator.CreatePieceFromSaved(new PieceData { pieceID = 1, position = new(), scale = new(), eulerAngles = new() }) },
        { "saved target without position", () => ObjectCreator.CreateTargetFromSaved(new PieceData { pieceType = PieceType.OBJECTIVE, scale = new(), eulerAngles = new() }) },
    };

    [Theory]
    [MemberData(nameof(RecordsWithoutPlacement))]
    public void The_factory_logs_a_record_it_cannot_place_and_builds_nothing_for_it(string why, Action create)
    {
        create();

        // The pool must be empty, so the record has to be rejected before an entity is left
        // behind.
        Assert.True(Pools.core.Count == 0, why);
        Assert.True(Log.Contains(LogChannel.Error, "nothing is built for it"), why);
    }
}
