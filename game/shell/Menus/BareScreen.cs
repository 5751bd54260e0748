using MenuSystem;

/// <summary>A screen with nothing on it, shown at once: what the headless game scene has for every type.</summary>
public sealed class BareScreen : Menu
{
    public override void Present(Action onComplete) => onComplete();
}
