namespace Tumbra.Engine;

/// <summary>A picture the device can draw: an image (from resources or made in code) or a render target.</summary>
public abstract class Texture
{
    private protected Texture(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Smooth (bilinear) sampling when drawn scaled; off gives hard pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Raised by <see cref="Release"/>; devices free what they hold for the texture.</summary>
    [ProcessWide("the window host's texture table listens while a window is open and stops when it closes")]
    public static event Action<Texture>? Releasing;

    /// <summary>Frees the device's copy of this texture now instead of at shutdown (a device makes it again if needed).</summary>
    public void Release() => Releasing?.Invoke(this);

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
