using Velmora.Framework.Services.Advertising.Tessar;

namespace Velmora.Framework.Services.Advertising;

/// <summary>Makes the service's one engine adapter.</summary>
public static class InternalFactory
{
    public static IAdvertisingInternal Create(IAdvertisingService service) => new TessarInternal(service);
}
