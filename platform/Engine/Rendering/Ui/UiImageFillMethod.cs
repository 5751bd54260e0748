namespace Tumbra.Engine;

/// <summary>Which way a filled image is cut: not at all, or across its height or its width.</summary>
public enum UiImageFillMethod
{
    None,
    Vertical,
    Horizontal,
}
