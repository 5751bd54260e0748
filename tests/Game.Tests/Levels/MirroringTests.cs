/*
 * Pins down how ObjectCreator.ManipulateTransform mirrors a piece record inside its four-unit-high
 * segment. Mode 1 negates x, mode 2 turns y into 4 - y, mode 3 does both, and other tested modes
 * change nothing. Which scale component changes sign depends on the rounded angle. The remaining
 * tests check that shared vector constants survive and that CreatePiece mirrors before it moves
 * the piece to its segment.
 */
using Xunit;

namespace Tumbra.Game.Tests.Levels;

public sealed class MirroringTests : FactoryFixture
{
    // Mode and angle; the record's (x, y, sx, sy) in and out.
    public static TheoryData<string, int, float, float[], float[]> Cases => new()
    {
        { "x axis on its side flips the height", 1, 90f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, 2f, -1f] },
        { "x axis upright flips the width", 1, 0f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, -2f, 1f] },
        { "x axis at 270 counts as on its side", 1, 270f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, 2f, -1f] },
        { "x axis at 180 counts as upright", 1, 180f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, -2f, 1f] },
        { "x axis at 45 moves only", 1, 45f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, 2f, 1f] },
        { "x axis at -90 moves only", 1, -90f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, 2f, 1f] },
        { "x axis at 0.5 rounds to 0 (even)", 1, 0.5f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, -2f, 1f] },
        { "x axis at 1.5 rounds to 2 and moves only", 1, 1.5f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, 2f, 1f] },
        { "x axis at 89.6 rounds to 90", 1, 89.6f, [1.5f, 2f, 2f, 1f], [-1.5f, 2f, 2f, -1f] },
        { "y axis upright flips the height", 2, 0f, [1.5f, 1f, 2f, 1f], [1.5f, 3f, 2f, -1f] },
        { "y axis on its side flips the width", 2, 90f, [1.5f, 1f, 2f, 1f], [1.5f, 3f, -2f, 1f] },
        { "y axis at -90 moves only", 2, -90f, [1.5f, 1f, 2f, 1f], [1.5f, 3f, 2f, 1f] },
        { "both axes flip both, whatever the angle", 3, 45f, [1.5f, 1f, 2f, 1f], [-1.5f, 3f, -2f, -1f] },
        { "mode 0 leaves it", 0, 0f, [1.5f, 1f, 2f, 1f], [1.5f, 1f, 2f, 1f] },
        { "an unknown mode leaves it", 4, 0f, [1.5f, 1f, 2f, 1f], [1.5f, 1f, 2f, 1f] },
        { "a negative mode leaves it", -1, 0f, [1.5f, 1f, 2f, 1f], [1.5f, 1f, 2f, 1f] },
    };

    /// <summary>
    /// For y = 1 in mode 2 the result is 4 - 1 = 3. The angle is rounded with halves going to even
    /// before it is compared, so 0.5 counts as 0 and still flips the scale, while 1.5 becomes 2 and
    /// only moves the piece.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Mirrors_position_and_scale_in_place_and_keeps_the_angles(
        string why, int mode, float angle, float[] before, float[] after)
    {
        var record = Piece(2, before[0], before[1], before[2], before[3], angle);
        var angles = record.eulerAngles;

        var result = ObjectCreator.ManipulateTransform(record, mode);

        // The caller gets back the record it passed in, so code holding the old reference sees the
        // mirrored values too.
        Assert.Same(record, result);
        AssertVector(after[0], after[1], 0f, record.position, why + ", position:");
        AssertVector(after[2], after[3], 1f, record.scale, why + ", scale:");
        Assert.Same(angles, record.eulerAngles);
        AssertVector(0f, 0f, angle, record.eulerAngles, why + ", angles:");
    }

    /// <summary>
    /// CustomVector3.One and Zero are shared objects that a record may point at. Writing a mirrored
    /// value into them would change every other holder, so mirroring has to leave their components
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mirroring_never_writes_the_shared_vectors(int mode)
    {
        var record = new PieceData { position = CustomVector3.One, scale = CustomVector3.One, eulerAngles = CustomVector3.Zero };

        ObjectCreator.ManipulateTransform(record, mode);

        AssertVector(1f, 1f, 1f, CustomVector3.One, "One:");
        AssertVector(0f, 0f, 0f, CustomVector3.Zero, "Zero:");
    }

    [Fact]
    public void A_new_piece_is_mirrored_before_it_is_placed()
    {
        // Mirrored to y = 3 within its segment, then placed in the second segment at -1.
        var record = Piece(2, 1.5f, 1f);

        ObjectCreator.CreatePiece(record, 2, 1);

        // Mirroring gives 4 - 1 = 3 and the second segment subtracts 4, hence -1. In the opposite
        // order, 1 - 4 = -3 would mirror to 7.
        var entity = OnlyEntity();
        AssertVector(1.5f, -1f, 0f, entity.transform.position);
        AssertVector(1f, -1f, 1f, entity.transform.scale);
        AssertVector(1.5f, 3f, 0f, record.position, "the record keeps the mirrored place within its segment:");
    }
}
