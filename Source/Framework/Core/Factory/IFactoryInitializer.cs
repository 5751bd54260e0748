namespace Velmora.Framework.Core.Factory;

/// <summary>Supplies the elements a factory is filled with.</summary>
public interface IFactoryInitializer<T>
{
    void Init();

    List<T> GetAllData();
}
