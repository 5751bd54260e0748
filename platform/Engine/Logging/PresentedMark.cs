using System.Collections;

namespace Tumbra.Engine;

/// <summary>Writes the launch line of <see cref="LaunchStopwatch.Presented"/> once the first frame that holds this object has been drawn.</summary>
/// <remarks>
/// Only a runtime that draws (a window) writes it: a headless frame presents nothing. The behaviour removes itself
/// once that frame is over. Set <see cref="what"/> before the object wakes (add the behaviour as an instance).
/// </remarks>
public sealed class PresentedMark : Behaviour
{
    /// <summary>What the line says was presented ("game scene").</summary>
    public string what = "frame";

    /// <summary>Also written as a stage line of a development build, after the presented line.</summary>
    public string? stage;

    /// <summary>Run once that frame is over, after the lines: work that may wait until the picture is on screen.</summary>
    public Action? afterwards;

    protected override void OnStart() => StartRoutine(AfterDrawing());

    private IEnumerator AfterDrawing()
    {
        yield return WaitForEndOfFrame.Instance;
        if (Runtime.Renderer != null)
        {
            LaunchStopwatch.Presented(what);
        }

        if (stage != null)
        {
            LaunchStopwatch.Stage(stage);
        }

        Destroy();
        afterwards?.Invoke();
    }
}
