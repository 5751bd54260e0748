namespace Tumbra.Engine;

/// <summary>What a camera does to its target before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Fills its viewport with the background colour.</summary>
    SolidColor = 0,

    /// <summary>Keeps what is there and draws over it (a 2D camera has no depth to clear).</summary>
    DepthOnly = 1,
}
