using Tumbra.Ecs;

/// <summary>What the two level systems share: building one segment from its level file and the depth that asks for the next one.</summary>
internal static class LevelSegments
{
    /// <summary>Builds the pieces of <paramref name="level"/> as segment <paramref name="index"/> mirrored by <paramref name="mirror"/>; false when its file is unusable (logged by the reader).</summary>
    public static bool Build(int level, int mirror, int index)
    {
        var data = LevelManager.LoadEndlessLevel(level);
        if (data == null)
        {
            return false;
        }

        var pieces = data.pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            ObjectCreator.CreatePiece(pieces[i], mirror, index);
        }

        return true;
    }

    /// <summary>Whether the camera recorded at <paramref name="cameraY"/> has come close enough to the bottom of <paramref name="built"/> segments to add one.</summary>
    public static bool WantsAnother(float cameraY, int built) =>
        built != 0 && (GameConfig.START_POINT - cameraY) / GameConfig.LEVEL_HEIGHT > built - GameConfig.INITIAL_LEVEL;

    /// <summary>Mirrors the count of built segments into the game state, so that a save knows how far the tower goes.</summary>
    public static void Record(Pool pool, int built)
    {
        if (pool.gameState?.data is { } state)
        {
            state.numberOfLoadedLevels = built;
        }
    }

    /// <summary>The placement the camera entity starts from: the target's creation position, or the start point without a target.</summary>
    public static CustomVector3 CameraStart(Pool pool)
    {
        var target = pool.targetEntity;
        return target != null && target.hasTransform
            ? target.transform.position
            : new CustomVector3(0f, GameConfig.START_POINT, 0f);
    }

    /// <summary>Creates the target at the start point, upright and at scale 1.</summary>
    public static void CreateStartTarget() =>
        ObjectCreator.CreateTarget(new CustomVector3(0f, GameConfig.START_POINT, 0f), new CustomVector3(1f, 1f, 1f), new CustomVector3(0f, 0f, 0f));
}
