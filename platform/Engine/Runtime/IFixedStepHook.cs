namespace Tumbra.Engine;

/// <summary>Work the runtime runs in every fixed step after the behaviours' fixed-step callbacks (the physics).</summary>
public interface IFixedStepHook
{
    /// <summary>Runs the step; physics callbacks raised here reach behaviours before the step ends.</summary>
    void AfterFixedUpdate(EngineRuntime runtime);
}

/// <summary>Draws a frame; the window host installs one, the headless host none.</summary>
public interface IFrameRenderer
{
    void Render(EngineRuntime runtime);
}
