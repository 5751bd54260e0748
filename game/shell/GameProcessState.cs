using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tumbra.Engine;

/// <summary>The game's reset entry, its layer of <see cref="ProcessState"/>.</summary>
/// <remarks>
/// The entity pools live in the engine and go with it; the rest is the game's once-per-process state: the scene
/// root and object pool singletons, the start-up's completion action, the shared random source, the developer
/// switches, settings and shapes read once from resources, and the static events screens subscribe to.
/// </remarks>
internal static class GameProcessState
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Only registers the assembly's reset; runs nothing else.")]
    internal static void Register() => ProcessState.Register(StateLayer.Game, "Tumbra.Game", Reset);

    internal static void Reset()
    {
        GameServices.ResetProcessState();
        GameInit.ResetProcessState();
        Main.ResetProcessState();
        ObjectPool.ResetProcessState();
        Pools.ResetProcessState();
        ThemeManager.ResetProcessState();
        FloatingTextManager.ResetProcessState();
        LoadingCircle.ResetProcessState();
        LevelEditor.ResetProcessState();
        RewardedDoor.ResetProcessState();
        GooglePlayServicesProvider.ResetProcessState();
        GameServiceSettings.ResetProcessState();
        VxPDRepository.ResetProcessState();
        RandomSource.ResetProcessState();
        DeveloperSwitches.ResetProcessState();
        PieceShapes.ResetProcessState();
        Velmora.Game.Tumbra.Configuration.ResetProcessState();
        Velmora.Tumbra.Util.LegacyDataSettings.ResetProcessState();
    }
}
