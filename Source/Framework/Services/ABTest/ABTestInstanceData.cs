namespace Velmora.Framework.Services.ABTest;

/// <summary>One test the player was assigned to.</summary>
// Stands in for the A/B test records until the A/B test client lands: only the test and variant keys.
public class ABTestInstanceData
{
    public string? testKey;

    public string? variantKey;
}
