namespace Tumbra.ContentGen.Levels;

/// <summary>One piece of a segment as a level file holds it: template, position, scale and z angle in degrees.</summary>
public readonly record struct PiecePlacement(int PieceId, float X, float Y, float ScaleX, float ScaleY, float Angle)
{
    public static PiecePlacement Of(int pieceId, float x, float y, float angle = 0f) => new(pieceId, x, y, 1f, 1f, angle);

    /// <summary>A template-0 plank whose body (what it collides with) is <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static PiecePlacement PlankOf(float x, float y, float width, float height) =>
        new(PieceShapeSet.Plank, x, y, width + PieceBodies.StrokeValue, height + PieceBodies.StrokeValue, 0f);
}
