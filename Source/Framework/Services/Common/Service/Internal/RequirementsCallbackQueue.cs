namespace Velmora.Framework.Services.Kxt.Common.Service.Internal;

/// <summary>The chained queue that collects a suite operation's <see cref="RequirementsData"/>.</summary>
public class RequirementsCallbackQueue : ChainedDataBuilderQueue<RequirementsData, RequirementsOptions>
{
    public RequirementsCallbackQueue(RequirementsData data, RequirementsOptions options)
        : base(data, options)
    {
    }
}
