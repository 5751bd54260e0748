using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>What the two endless controllers share: the start event, the last call's sequence and the developer's head-start key.</summary>
public abstract class EndlessModeController : GameModeController
{
    /// <summary>The endless type of the game (the ui EndlessInfo at its start).</summary>
    protected static EndlessType CurrentType => Pools.ui.endlessInfo?.type ?? EndlessType.NONE;

    /// <summary>Initialises the list (target, first segments, camera, first marker), then sends the start event.</summary>
    protected override void OnStart()
    {
        base.OnStart();
        systems.Initialize();

        // What is played: the save controller's one load of this start decided whether the game resumed.
        GameServices.GetEventManager().SendEndlessStart(!SaveController.IsResumed);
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

    /// <summary>
    /// The last call of an endless game: save, mark the last call and announce it (in the order the mode asks for),
    /// drop the save, grey out, fade to black after <paramref name="blackSeconds"/> and end the game after
    /// <paramref name="endSeconds"/>; the GameOver entity goes. A game already in its last call ignores another.
    /// </summary>
    protected void RunLastCall(Entity entity, bool announceBeforeMarking, float blackSeconds, float endSeconds)
    {
        var state = Pools.core.gameState?.data;
        if (state == null || state.lastCallTriggered)
        {
            return;
        }

        // The record and its deletion reach the disk in one write: a kill between two writes would leave the
        // ended game on disk, to come back at its last-call position.
        using (Runtime.Preferences.DeferSaves())
        {
            SaveController.SaveGame();
            if (announceBeforeMarking)
            {
                RaiseTriggerLastCall();
                state.lastCallTriggered = true;
            }
            else
            {
                state.lastCallTriggered = true;
                RaiseTriggerLastCall();
            }

            GameServices.GetSaveGameManager().DeleteSavedGame(CurrentType);
        }

        StartGreyOut();
        Tweens.DelayedCall(blackSeconds, TriggerBlack, SceneObject);
        Tweens.DelayedCall(endSeconds, EndGame, SceneObject);
        if (entity.IsEnabled && Pools.core.HasEntity(entity))
        {
            Pools.core.DestroyEntity(entity);
        }
    }

    private void EndGame()
    {
        var duration = (int)(Pools.core.gameState?.data.duration ?? 0f);
        GameServices.GetEventManager().SendEndlessGameOver(false);
        GameServices.GetInterstitialManager().IntersititialControlAfterEndlessGame(duration);
        Main.GetInstance()?.EndlessGameOver();
        PublishEndlessShareCards();
    }
}
