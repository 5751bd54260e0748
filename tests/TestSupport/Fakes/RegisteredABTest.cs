using System.Text.Json.Nodes;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.ABTest;

namespace Tumbra.TestSupport.Fakes;

/// <summary>An A/B service double in which the user is already in a test with the given variant; its boot flow ends silently at start.</summary>
public sealed class RegisteredABTest : AbstractService, IABTestService
{
    private ABTestInstanceData? instance;

    public RegisteredABTest(JsonObject? variant)
    {
        Register(variant);
    }

    /// <summary>Puts the user in a test with this variant (none: in no test).</summary>
    public void Register(JsonObject? variant)
    {
        instance = variant == null ? null : new ABTestInstanceData
        {
            testKey = "test-key",
            variantKey = "variant-b",
            variantData = variant,
            testInstanceStatus = ABTestServiceConsts.InstanceStatus.Accepted,
        };
    }

    public event EventHandler<ABTestEventArgs>? OnRegisterTestSuccess;

    public event EventHandler<ABTestErrorArgs>? OnRegisterTestFail;

    public event EventHandler<ABTestEventArgs>? OnExitTest;

    public event EventHandler? OnBootFlowCompleted;

    public bool Started { get; private set; }

    public void Awake()
    {
    }

    public void Start()
    {
        Started = true;
        OnBootFlowCompleted?.Invoke(this, EventArgs.Empty);
    }

    public void Destroy()
    {
    }

    public ABTestInstanceData? GetRegisteredTest() => instance;

    public bool IsInABTest() => instance != null;

    public bool IsABTestLoading() => false;

    public bool IsABTestLoaded() => Started;

    public bool ForceToExitCurrentTest() => true;

    /// <summary>Raises the register success as the real service does when a test becomes accepted.</summary>
    public void RaiseRegisterSuccess() => OnRegisterTestSuccess?.Invoke(this, new ABTestEventArgs(instance));

    /// <summary>Raises the other two, which the game ignores.</summary>
    public void RaiseFailAndExit()
    {
        OnRegisterTestFail?.Invoke(this, new ABTestErrorArgs(906, ABTestServiceConsts.RejectReason.NoClientTestInstanceImpl));
        OnExitTest?.Invoke(this, new ABTestEventArgs(instance));
    }
}
