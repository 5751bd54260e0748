using Velmora.Framework.Services.Persistence.Adapters;

namespace Velmora.Framework.Services.Persistence;

/// <summary>An adapter that can take over another adapter's contents.</summary>
public interface IDataStoreAdapterMigration
{
    void MigrateFrom(IDataStoreAdapter dataStoreAdapter, bool force);
}
