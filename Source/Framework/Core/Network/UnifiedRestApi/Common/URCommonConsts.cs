namespace Velmora.Framework.Core.Network.UnifiedRestApi.Common;

/// <summary>Fixed facts of the unified REST client.</summary>
public static class URCommonConsts
{
    public const string ServiceModuleName = "UnifiedRestApi";
    public const string SdkVersion = "4.4.0";

    /// <summary>Time-out in seconds of the client's own HTTP adapter; a request's own time-out goes before it.</summary>
    public const float HttpTimeout = 30.0f;

    /// <summary>A shorter time-out in seconds for callers that want one; the client itself never reads it.</summary>
    public const float HttpShortTimeout = 15.0f;
}
