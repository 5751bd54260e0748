using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Physics;

/// <summary>Presses a piece of a headless game where a finger would: on a point of its own collider, through the screen and the game's input path.</summary>
/// <remarks>
/// The middle of a corner, tee or arch lies on its edge or outside it, so a press there can miss or land on a
/// neighbour. The press goes to the point nearest the piece's middle that the same query the input uses
/// answers with this piece, with a margin around it, so a piece that moves a little in the frame is still hit.
/// </remarks>
public static class PiecePress
{
    private const float Spacing = 0.125f;
    private const float Margin = 0.1f;
    private const int Reach = 12;

    private static readonly Vector2[] Around = [new(Margin, 0f), new(-Margin, 0f), new(0f, Margin), new(0f, -Margin)];

    /// <summary>Where <paramref name="piece"/> was built: the name of a piece in a <see cref="ScriptedTap"/>.</summary>
    public static Vector2 PlaceOf(Entity piece) => new(piece.transform.position.x, piece.transform.position.y);

    /// <summary>The clickable piece built at <paramref name="place"/>, or null when it is gone.</summary>
    public static Entity? FindPiece(Vector2 place)
    {
        foreach (var entity in Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities())
        {
            if (entity.IsEnabled && entity.hasView && entity.hasTransform && Vector2.Distance(PlaceOf(entity), place) < 0.01f)
            {
                return entity;
            }
        }

        return null;
    }

    /// <summary>A world point that a press answers with <paramref name="piece"/>, or null when none is free (the piece is covered or gone).</summary>
    public static Vector2? FindPressPoint(Entity piece)
    {
        if (!piece.IsEnabled || !piece.hasView)
        {
            return null;
        }

        var at = piece.view.sceneObject.Position;
        var centre = new Vector2(at.X, at.Y);
        Vector2? loose = null;

        // Rings of growing size around the middle; the first point with its margin all on the piece wins.
        for (var ring = 0; ring <= Reach; ring++)
        {
            for (var i = -ring; i <= ring; i++)
            {
                for (var j = -ring; j <= ring; j++)
                {
                    if (Math.Max(Math.Abs(i), Math.Abs(j)) != ring)
                    {
                        continue;
                    }

                    var point = centre + (new Vector2(i, j) * Spacing);
                    if (!Hits(point, piece))
                    {
                        continue;
                    }

                    loose ??= point;
                    var firm = true;
                    foreach (var d in Around)
                    {
                        firm &= Hits(point + d, piece);
                    }

                    if (firm)
                    {
                        return point;
                    }
                }
            }
        }

        return loose;
    }

    /// <summary>Presses <paramref name="piece"/> on its own collider and runs that frame; true when the piece was removed.</summary>
    public static bool Press(GameSession session, Entity piece)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(piece);
        if (FindPressPoint(piece) is not { } point || Camera.Main is not { } camera)
        {
            // Nothing to press: the frame runs all the same, so a script keeps its count of frames.
            session.StepFixed();
            return false;
        }

        session.Host.Tap(camera.WorldToScreen(point));
        session.StepFixed();
        return !piece.IsEnabled || !Pools.core.HasEntity(piece) || piece.isExplosion;
    }

    private static bool Hits(Vector2 point, Entity piece)
    {
        var hit = Physics2D.Raycast(point, Vector2.Zero);
        return hit.SceneObject?.GetEntityLink()?.entity == piece;
    }
}
