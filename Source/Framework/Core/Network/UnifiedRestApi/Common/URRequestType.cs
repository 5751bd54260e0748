namespace Velmora.Framework.Core.Network.UnifiedRestApi.Common;

/// <summary>The HTTP methods the unified adapter sends.</summary>
public enum URRequestType
{
    Get = 0,
    Post = 1,
    Put = 2,
}
