using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The type the advertising service is registered and looked up under: the ad facade with the service life cycle.</summary>
public interface IAdvertisingService : IService, IAdvertising
{
}
