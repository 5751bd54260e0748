namespace Tumbra.Engine;

/// <summary>The layers whose process-wide state <see cref="ProcessState"/> resets, lowest first.</summary>
public enum StateLayer
{
    /// <summary>The engine and the platform stand-ins beside it (physics, window host, native SDK simulations).</summary>
    Engine = 0,

    /// <summary>The studio framework and the parent company's libraries it stands on.</summary>
    Framework = 1,

    /// <summary>The game: core rules, shell and start-up.</summary>
    Game = 2,
}
