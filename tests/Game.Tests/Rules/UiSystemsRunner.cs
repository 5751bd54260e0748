using Tumbra.Ecs;
using Tumbra.Engine;
using Velmora.Framework.Services.Persistence;

namespace Tumbra.Game.Tests.Rules;

/// <summary>Runs the ui-pool systems every frame, score then stars, as the game scene root does; initialised when added.</summary>
public sealed class UiSystemsRunner(IPersistencyService db) : Behaviour
{
    public Systems Systems { get; } = new();

    protected override void OnCreate()
    {
        var ui = Pools.ui;
        Systems.Add(ui.CreateSystem(new ScoreSystem(ui, db)));
        Systems.Add(ui.CreateSystem(new StarSystem(ui, db)));
        Systems.Initialize();
    }

    protected override void OnUpdate() => Systems.Execute();
}
