using System.Numerics;
using Tumbra.Ecs;

/// <summary>Lets the camera follow the target down and records each new greatest depth in the camera entity.</summary>
/// <remarks>
/// The camera moves with the target every step while the target stays within the follow threshold of the centre;
/// off to the side nothing moves and nothing is recorded. The camera entity's TargetCamera is replaced only when the
/// depth, rounded half to even, passes the greatest one of the game: that replacement is what the level, marker,
/// score and statistics rules react to.
/// </remarks>
public sealed class TargetCameraSystem : IExecuteSystem
{
    private readonly Group _targets;
    private readonly Group _cameras;

    // Two recorded positions taken in turn: the component just replaced may still be read by a handler of the
    // replacement, and a new vector per depth would allocate in every game.
    private readonly CustomVector3[] _recorded = [new(0f, 0f, 0f), new(0f, 0f, 0f)];
    private int _nextRecorded;

    public TargetCameraSystem(Pool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        _targets = pool.GetGroup(CoreMatcher.Target);
        _cameras = pool.GetGroup(CoreMatcher.TargetCamera);
    }

    /// <summary>Depth of the target's start; depths are counted down from it.</summary>
    public float startPoint { get; } = GameConfig.START_POINT;

    /// <summary>The greatest depth recorded in this game.</summary>
    public int distance { get; private set; }

    /// <summary>Greatest distance of the target from the centre at which the camera follows.</summary>
    public float thresholdValue { get; } = GameConfig.CAMERA_FOLLOW_THRESHOLD;

    /// <summary>How far below the target the camera looks.</summary>
    public float camTrackingValue { get; } = GameConfig.CAMERA_TRACKING_POINT;

    /// <summary>The depth of a target at height <paramref name="y"/>: whole units from the start, an exact half to the even neighbour.</summary>
    public static int DepthOf(float y) => (int)MathF.Round(GameConfig.START_POINT - y, MidpointRounding.ToEven);

    public void Execute()
    {
        if (_targets.Count == 0 || _cameras.Count == 0)
        {
            return;
        }

        var target = _targets.GetSingleEntity()!;
        var camera = _cameras.GetSingleEntity()!;
        if (!target.hasView)
        {
            return;
        }

        var position = target.view.sceneObject.Position;
        if (!(MathF.Abs(position.X) < thresholdValue))
        {
            return;
        }

        var cameraY = position.Y - camTrackingValue;
        if (camera.hasView)
        {
            camera.view.sceneObject.Position = new Vector3(0f, cameraY, -GameConfig.LEVEL_HEIGHT);
        }

        var depth = (int)MathF.Round(startPoint - position.Y, MidpointRounding.ToEven);
        if (depth <= distance)
        {
            return;
        }

        distance = depth;
        var recorded = _recorded[_nextRecorded];
        _nextRecorded = 1 - _nextRecorded;
        recorded.x = 0f;
        recorded.y = cameraY;
        recorded.z = -GameConfig.LEVEL_HEIGHT;
        camera.ReplaceTargetCamera(recorded);
    }
}
