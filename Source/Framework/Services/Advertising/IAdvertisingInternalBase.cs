namespace Velmora.Framework.Services.Advertising;

/// <summary>Marks the engine adapter's seams; each ad type's API sees the one adapter through its own part.</summary>
public interface IAdvertisingInternalBase
{
}
