namespace Tumbra.Engine;

/// <summary>Something drawn in the world by the cameras that see it: a sprite, a shape, a text label, particles.</summary>
/// <remarks>
/// Cameras draw world renderers in increasing <see cref="SortingOrder"/>; within one order, the farther (greater z)
/// first, then in the order they were enabled. Renderers on hidden objects are never drawn.
/// </remarks>
public abstract class Renderer2D : Behaviour
{
    private protected Renderer2D()
    {
    }

    /// <summary>Colour (or tint) of what is drawn.</summary>
    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>Order of enabling, the last tie-breaker of the drawing order.</summary>
    internal long Sequence { get; set; }

    protected sealed override void OnEnable()
    {
        RenderRegistry.For(Runtime).Add(this);
        OnRendererEnabled();
    }

    protected sealed override void OnDisable()
    {
        RenderRegistry.For(Runtime).Remove(this);
        OnRendererDisabled();
    }

    private protected virtual void OnRendererEnabled()
    {
    }

    private protected virtual void OnRendererDisabled()
    {
    }
}
