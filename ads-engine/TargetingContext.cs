namespace Kelvane.Ads.Engine;

/// <summary>A user context whose targeting operations carry targeting names.</summary>
public class TargetingContext : UserContext
{
    public void AddTargetingParameter(TargetingParameter parameter) => AddCustomTargetingParameter(parameter);

    public void RemoveTargetingParameter(string key) => RemoveCustomTargetingParameter(key);

    public void RemoveTargetingParameters() => RemoveAllCustomTargetingParameters();
}
