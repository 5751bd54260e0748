namespace Tumbra.Game.Tests.Entities;

/// <summary>Gives a test class fresh game pools and forgets them afterwards.</summary>
public abstract class FreshPools : IDisposable
{
    protected FreshPools() => Pools.ResetForTests();

    public void Dispose() => Pools.ResetForTests();
}
