namespace Velmora.Framework.Services.Kxt.Common.Service.Internal;

/// <summary>What the chained queue needs of the record its steps fill: the failure's text and whether the record is complete.</summary>
public interface IChainedDataBuildable<in TOptions>
    where TOptions : struct, Enum
{
    /// <summary>Null while no step failed.</summary>
    string? ErrorMessage { get; set; }

    /// <summary>True when every item the options ask for is there.</summary>
    bool IsReady(TOptions options);
}
