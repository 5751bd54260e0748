namespace Velmora.Framework.Core.Factory;

/// <summary>A keyed registry that must be initialised before use.</summary>
public interface IFactory
{
    void Init(bool flag);

    bool Destroy();

    bool IsInitialized();
}
