using Tumbra.Engine;

namespace EngineStandardAssets.ImageEffects;

/// <summary>A full-screen image effect on a camera's object: draws the camera's picture through a material each frame.</summary>
/// <remarks>
/// Effects run in the order they sit on the camera's object. When it starts, an effect switches itself off if the
/// device cannot run image effects or its shader is missing or does not run here; switched off, it drops its material.
/// </remarks>
public abstract class ImageEffectBase : Behaviour
{
    /// <summary>The effect's shader, set where the scene is built.</summary>
    public Shader? shader;

    /// <summary>The material made from <see cref="shader"/> on first use.</summary>
    protected Material? m_Material;

    /// <summary>The effect's material, made from <see cref="shader"/> on first use.</summary>
    public Material material
    {
        get
        {
            if (m_Material == null || m_Material.Shader != shader)
            {
                if (shader == null)
                {
                    throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no shader.");
                }

                m_Material = new Material(shader) { Name = GetType().Name + " (made at run time)" };
            }

            return m_Material;
        }
    }

    /// <summary>Called by the camera: the effect draws <paramref name="frame"/> on, normally through <see cref="material"/>.</summary>
    internal void RenderImage(ImageEffectFrame frame) => OnRenderImage(frame);

    /// <summary>Each drawn frame of the camera: draw the source into the destination (<see cref="ImageEffectFrame.Blit"/>).</summary>
    protected abstract void OnRenderImage(ImageEffectFrame frame);

    protected override void OnStart()
    {
        if (!RenderRegistry.For(Runtime).SupportsImageEffects)
        {
            SwitchOff("this device does not run image effects");
        }
        else if (shader == null)
        {
            SwitchOff("it has no shader");
        }
        else if (!shader.IsSupported)
        {
            SwitchOff($"its shader '{shader.Name}' does not run here");
        }
    }

    protected override void OnDisable() => m_Material = null;

    private void SwitchOff(string why)
    {
        EngineLog.Warning($"[Rendering] image effect {GetType().Name} on '{Name}' switched off: {why}.");
        Enabled = false;
    }
}
