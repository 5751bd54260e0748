using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A behaviour told of clicks (press and release over the same element) on its object's touch-catching graphic.</summary>
/// <remarks>
/// The nearest object with such a behaviour, from the graphic under the press up to its canvas, takes the click, unless a
/// selectable element (a button) is nearer. A rich-text label with links is the usual taker.
/// </remarks>
public interface IUiPointerClickHandler
{
    /// <param name="screenPosition">Where the pointer was released, pixels from the top left.</param>
    void OnPointerClick(Vector2 screenPosition);
}
