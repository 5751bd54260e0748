using Velmora.Framework.Core.Services.Base;

namespace Tumbra.Framework.Tests.Core;

// The fixtures of the locator tests: a small family of interfaces and probe services, kept together.

public interface IAlpha : IService
{
}

public interface IBeta : IService
{
}

public interface IGamma : IService
{
}

public interface IDelta : IService
{
}

public interface ICycleX : IService
{
}

public interface ICycleY : IService
{
}

public interface ISelfish : IService
{
}

public interface ILonely : IService
{
}

public interface IUndeclared : IService
{
}

public interface IChained : IService
{
}

public interface IPlain : IService
{
}

/// <summary>A service that writes its life-cycle calls to a shared journal and fails when told to.</summary>
public abstract class ProbeService : AbstractService
{
    protected ProbeService(List<string> journal, int failingAwakes = 0, bool failStart = false)
    {
        Journal = journal;
        FailingAwakes = failingAwakes;
        FailStart = failStart;
    }

    public List<string> Journal { get; }

    /// <summary>How many of the first Awake calls fail (int.MaxValue: every one).</summary>
    public int FailingAwakes { get; set; }

    public bool FailStart { get; set; }

    public int AwakeCalls { get; private set; }

    private string Name => GetType().Name;

    public void Awake()
    {
        AwakeCalls++;
        Journal.Add(Name + ".Awake");
        if (AwakeCalls <= FailingAwakes)
        {
            throw new InvalidOperationException(Name + " cannot wake");
        }
    }

    public void Start()
    {
        Journal.Add(Name + ".Start");
        if (FailStart)
        {
            throw new InvalidOperationException(Name + " cannot start");
        }
    }

    public void Destroy()
    {
        Journal.Add(Name + ".Destroy");
    }
}

public sealed class Alpha(List<string> journal, int failingAwakes = 0, bool failStart = false) : ProbeService(journal, failingAwakes, failStart), IAlpha
{
}

public sealed class Gamma(List<string> journal, int failingAwakes = 0, bool failStart = false) : ProbeService(journal, failingAwakes, failStart), IGamma
{
}

/// <summary>Depends on gamma through a public slot.</summary>
public sealed class Beta(List<string> journal) : ProbeService(journal), IBeta
{
    [ServiceDependency(typeof(IGamma))]
    public IGamma? gamma = null;
}

/// <summary>Two private slots, visited in declaration order: gamma, then alpha.</summary>
public sealed class Delta(List<string> journal) : ProbeService(journal), IDelta
{
    [ServiceDependency(typeof(IGamma))]
    private IGamma? _gamma = null;

    [ServiceDependency(typeof(IAlpha))]
    private IAlpha? _alpha = null;

    public IGamma? InjectedGamma => _gamma;

    public IAlpha? InjectedAlpha => _alpha;
}

public sealed class CycleX(List<string> journal) : ProbeService(journal), ICycleX
{
    [ServiceDependency(typeof(ICycleY))]
    public ICycleY? y = null;
}

public sealed class CycleY(List<string> journal) : ProbeService(journal), ICycleY
{
    [ServiceDependency(typeof(ICycleX))]
    public ICycleX? x = null;
}

public sealed class Selfish(List<string> journal) : ProbeService(journal), ISelfish
{
    [ServiceDependency(typeof(ISelfish))]
    public ISelfish? self = null;
}

public sealed class Lonely(List<string> journal) : ProbeService(journal), ILonely
{
    [ServiceDependency(typeof(IUndeclared))]
    public IUndeclared? missing = null;
}

/// <summary>Reaches into the cycle pair, to show what an interrupted chain leaves behind.</summary>
public sealed class Chained(List<string> journal) : ProbeService(journal), IChained
{
    [ServiceDependency(typeof(ICycleX))]
    public ICycleX? x = null;
}

/// <summary>Implements its interface but not the service base.</summary>
public sealed class PlainService : IPlain
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}
