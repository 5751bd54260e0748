/*
 * Checks where ObjectCreator puts pieces and how it sizes them and their outlines. New pieces
 * carry a position within their segment and are shifted down four units per segment, while saved
 * pieces are restored at the position they hold. Template 0, the rectangle, gives up 0.15625 of
 * each side to its outline, and the outline's scale is relative to the reduced body. Several
 * checks use Assert.Same because the record and the entity share vector objects, so a change to
 * one shows in the other.
 */
using Xunit;

namespace Tumbra.Game.Tests.Levels;

public sealed class PlacementTests : FactoryFixture
{
    /// <summary>
    /// The placed height is y - 4 * n: y = 4 in segment 5 gives 4 - 20 = -16. Position is the one
    /// vector the entity does not share with its record, since the shift must not reach the record.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, 3f)]
    [InlineData(1, 3f, -1f)]
    [InlineData(2, 3f, -5f)]
    [InlineData(2, 0f, -8f)]
    [InlineData(5, 4f, -16f)]
    public void Segment_n_is_placed_four_units_per_segment_below_the_first(int numberOfLoadedLevels, float y, float placedY)
    {
        var record = Piece(3, -1.25f, y, 1f, 1f, 30f);

        ObjectCreator.CreatePiece(record, 0, numberOfLoadedLevels);

        var entity = OnlyEntity();
        AssertVector(-1.25f, placedY, 0f, entity.transform.position);
        Assert.Same(record.scale, entity.transform.scale);
        Assert.Same(record.eulerAngles, entity.transform.eulerAngles);
        Assert.False(entity.hasStrokeTransform);
        AssertVector(-1.25f, y, 0f, record.position, "the record's own position stays within the segment:");
    }

    // Record scale in; body scale and outline scale out.
    [Theory]
    [InlineData(2f, 1f, 1.84375f, 0.84375f, 1.0847458f, 1.1851852f)]
    [InlineData(-2f, 1f, -1.84375f, 0.84375f, 1.0847458f, 1.1851852f)]
    [InlineData(1f, -3f, 0.84375f, -2.84375f, 1.1851852f, 1.0549451f)]
    public void The_rectangle_gets_a_body_scale_less_its_outline_and_an_outline_of_constant_width(
        float sx, float sy, float bx, float by, float ox, float oy)
    {
        // For a side of 2 the body is 2 - 0.15625 = 1.84375 and the outline 2 / 1.84375 =
        // 1.0847458, which multiplies back to 2. For a side of -3 the size shrinks towards zero
        // and the sign stays: -2.84375.
        var record = Piece(0, 0.5f, 2f, sx, sy);

        ObjectCreator.CreatePiece(record, 0, 0);

        var entity = OnlyEntity();
        AssertVector(bx, by, 0f, entity.transform.scale, "body:");
        // The record now holds the reduced scale, so it must not be passed through new-piece
        // creation again, or the outline would be taken off twice.
        Assert.Same(entity.transform.scale, record.scale);
        AssertVector(0f, 0f, 0f, entity.strokeTransform.position);
        AssertVector(ox, oy, 1f, entity.strokeTransform.scale, "outline:");
        Assert.Same(CustomVector3.Zero, entity.strokeTransform.position);
        Assert.Same(CustomVector3.Zero, entity.strokeTransform.eulerAngles);
    }

    /// <summary>
    /// The saved scale is already reduced, so the outline width is added back before dividing:
    /// 1.84375 becomes 2, and 2 / 1.84375 = 1.0847458. The body scale itself must not shrink a
    /// second time.
    /// </summary>
    [Fact]
    public void A_saved_rectangle_rebuilds_its_outline_from_its_whole_unit_size_and_keeps_its_placement()
    {
        var saved = Piece(0, 0.5f, -6.5f, 1.84375f, 0.84375f, 12f);
        saved.scale.z = 0f;
        saved.color = new CustomVector3(0.3f, 0.4f, 0.5f);
        var fresh = Piece(0, 0.5f, 2f, 2f, 1f);

        ObjectCreator.CreatePieceFromSaved(saved);
        ObjectCreator.CreatePiece(fresh, 0, 0);

        // The saved position -6.5 is used unshifted, so it stays negative while the new piece
        // stays at 2.
        var restored = Pools.core.GetEntities().First(e => e.transform.position.y < 0f);
        var made = Pools.core.GetEntities().First(e => e.transform.position.y > 0f);
        Assert.Same(saved.position, restored.transform.position);
        Assert.Same(saved.scale, restored.transform.scale);
        Assert.Same(saved.eulerAngles, restored.transform.eulerAngles);
        AssertVector(1.0847458f, 1.1851852f, 1f, restored.strokeTransform.scale, "restored outline:");
        AssertVector(made.strokeTransform.scale.x, made.strokeTransform.scale.y, 1f, restored.strokeTransform.scale, "same as a new piece:");
    }

    /// <summary>
    /// Unlike a new piece of template 3, which has no stroke transform, a restored shaped piece
    /// gets one with neutral values taken from the shared vectors.
    /// </summary>
    [Fact]
    public void A_saved_shaped_piece_gets_the_plain_outline_placement()
    {
        var saved = Piece(4, 1f, -3f, -1f, 1f, 90f);
        saved.color = new CustomVector3(0.3f, 0.4f, 0.5f);

        ObjectCreator.CreatePieceFromSaved(saved);

        var stroke = OnlyEntity().strokeTransform;
        Assert.Same(CustomVector3.Zero, stroke.position);
        Assert.Same(CustomVector3.One, stroke.scale);
        Assert.Same(CustomVector3.Zero, stroke.eulerAngles);
        AssertVector(-1f, 1f, 1f, OnlyEntity().transform.scale, "a saved scale is kept as it is:");
    }

    /// <summary>
    /// A velocity in the record decides whether a rigidbody is added. Both records carry a colour
    /// because a saved piece without one is rejected.
    /// </summary>
    [Fact]
    public void A_saved_velocity_becomes_a_rigidbody_and_no_velocity_none()
    {
        var moving = Piece(1, 0f, 0f);
        moving.color = new CustomVector3(0.3f, 0.4f, 0.5f);
        moving.velocity = new CustomVector3(0.5f, -2f, 0f);
        moving.angularVelocity = 45f;
        var resting = Piece(1, 0f, 1f);
        resting.color = new CustomVector3(0.3f, 0.4f, 0.5f);

        ObjectCreator.CreatePieceFromSaved(moving);
        ObjectCreator.CreatePieceFromSaved(resting);

        var entities = Pools.core.GetEntities();
        var withBody = Assert.Single(entities, e => e.hasRigidbody);
        Assert.Same(moving.velocity, withBody.rigidbody.velocity);
        Assert.Equal(45f, withBody.rigidbody.angularVelocity);
        Assert.Same(moving.position, withBody.transform.position);
    }
}
