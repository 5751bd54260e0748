namespace Kelvane.Core.JsonUtil;

/// <summary>Kind of an open group of the streaming writer.</summary>
public enum GroupType
{
    Array = 0,
    Object = 1,
}
