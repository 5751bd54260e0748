namespace Velmora.Framework.Core.Services.Base;

/// <summary>The life cycle every service interface inherits; the service locator calls it.</summary>
public interface IService
{
    /// <summary>The service prepares itself: reads its configuration, creates its internals.</summary>
    void Awake();

    /// <summary>The service begins its work; its injected dependencies are started.</summary>
    void Start();

    /// <summary>The service releases what it holds.</summary>
    void Destroy();
}
