namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>A storage back end of the persistency service: both sides of the store.</summary>
public interface IDataStoreAdapter : IWDataStore, IRDataStore
{
}
