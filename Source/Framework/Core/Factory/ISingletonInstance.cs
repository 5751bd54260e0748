namespace Velmora.Framework.Core.Factory;

/// <summary>An object a <see cref="SingletonFactory"/> keeps under its own key.</summary>
public interface ISingletonInstance
{
    string GetSingletonKey();
}
