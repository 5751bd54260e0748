using Tumbra.Engine;

namespace EngineStandardAssets.ImageEffects;

/// <summary>Greys the camera's picture by <see cref="effectAmount"/> (0 keeps the colours, 1 is all grey) through a ramp.</summary>
/// <remarks>
/// Each frame the material gets "_RampTex" (<see cref="textureRamp"/>, or a neutral black-to-white ramp) and
/// "_EffectAmount". The game-over fades over <see cref="GameOverImage"/> belong to the game, which drives them with
/// its tweens.
/// </remarks>
public class Grayscale : ImageEffectBase
{
    /// <summary>The shipped shader, used when the scene sets none.</summary>
    public const string DefaultShaderPath = "shaders/grayscale";

    /// <summary>Maps the picture's brightness (across) to the grey colour shown.</summary>
    public Texture? textureRamp;

    /// <summary>How grey the picture is, 0 to 1; written directly by the game's tweens.</summary>
    public float effectAmount;

    /// <summary>A full-screen canvas image used as the fade overlay.</summary>
    public UiImage? GameOverImage;

    protected override void OnCreate()
    {
        shader ??= Shader.Find(DefaultShaderPath);
    }

    protected override void OnRenderImage(ImageEffectFrame frame)
    {
        var m = material;
        m.SetTexture("_RampTex", textureRamp ?? ImageTexture.GreyRamp);
        m.SetFloat("_EffectAmount", Math.Clamp(effectAmount, 0f, 1f));
        frame.Blit(m);
    }
}
