using Tumbra.Ecs;

/// <summary>Marks the tutorial's three pieces: the first three clickable entities in creation order get steps 1, 2 and 3.</summary>
/// <remarks>It runs after the level system has built the tower, whose first segment is the tutorial's level.</remarks>
public sealed class TutorialPieceSystem : IInitializeSystem
{
    /// <summary>Pieces the tutorial has.</summary>
    public const int TUTORIAL_PIECES = 3;

    private readonly Pool _pool;

    public TutorialPieceSystem(Pool pool) => _pool = pool ?? throw new ArgumentNullException(nameof(pool));

    /// <summary>Pieces marked so far.</summary>
    public int i { get; private set; }

    public void Initialize()
    {
        var clickables = _pool.GetGroup(CoreMatcher.Clickable).GetEntities();
        Array.Sort(clickables, static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var entity in clickables)
        {
            if (i >= TUTORIAL_PIECES)
            {
                break;
            }

            i++;
            entity.AddTutorialPiece(i);
        }
    }
}
