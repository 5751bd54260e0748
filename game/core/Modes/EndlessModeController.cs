using Tumbra.Engine;

/// <summary>What the two endless controllers share: the start event and the developer's head-start key.</summary>
public abstract class EndlessModeController : GameModeController
{
    /// <summary>The endless type of the game (the ui EndlessInfo at its start).</summary>
    protected static EndlessType CurrentType => Pools.ui.endlessInfo?.type ?? EndlessType.NONE;

    /// <summary>Initialises the list (target, first segments, camera, first marker), then sends the start event.</summary>
    protected override void OnStart()
    {
        systems.Initialize();

        // Resumed exactly when the save controller resumed: a save of the mode exists and the tutorial is done.
        var resumed = GameServices.GetSaveGameManager().LoadGame(CurrentType) != null
            && GameServices.GetDB().GetBool(GameConfig.TUTORIAL_KEY, false);
        GameServices.GetEventManager().SendEndlessStart(!resumed);
    }

    /// <summary>Key B, behind the developer switch: a free head start, unless one is running (the head start is unique).</summary>
    protected override void OnUpdate()
    {
        if (!DeveloperSwitches.HeadStartKey || !Runtime.Input.IsKeyPressed(Key.B))
        {
            return;
        }

        var pool = Pools.core;
        if (pool.GetGroup(CoreMatcher.StartBooster).Count > 0)
        {
            return;
        }

        pool.CreateEntity().AddStartBooster(GameConfig.ITERATION_COUNT);
    }
}
