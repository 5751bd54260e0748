using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The ad facade the game uses: per-type ad APIs, guard zones and the initialisation state.</summary>
// Stands in for the advertising service's facade until that service lands: no ad API yet, only the type the game
// hands to its ad helpers.
public interface IAdvertising : IService
{
}
