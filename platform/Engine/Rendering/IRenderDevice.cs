namespace Tumbra.Engine;

/// <summary>What the engine asks of the drawing device outside the frame's own drawing.</summary>
/// <remarks>The window host's renderer implements it; the headless host has none.</remarks>
public interface IRenderDevice
{
    /// <summary>Whether full-screen image effects (shaders) can run.</summary>
    bool SupportsImageEffects { get; }

    /// <summary>Measures text with the fonts the device draws with.</summary>
    ITextMeasurer TextMeasurer { get; }

    /// <summary>Draws the camera's view once, now, into its target texture.</summary>
    void RenderCamera(Camera camera);

    /// <summary>The pixels of a texture the device drew into, top row first, the right way up.</summary>
    PixelImage ReadPixels(RenderTexture texture);

    /// <summary>Frees what the device holds for a texture; it is made again if the texture is used later.</summary>
    void ReleaseTexture(Texture texture);
}
