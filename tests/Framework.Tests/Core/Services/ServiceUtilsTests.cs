/*
 * Tests the two helpers that code uses to reach services it depends on: LoadDependency, which
 * loads a service if its interface is not registered yet, and CheckPreloadedDependency, which
 * throws 60400004 if it is missing. Both work on the shared ServiceLocator, so the failing checks
 * need IUtilService to be unregistered when they run.
 */
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Core.Services.Utils;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class ServiceUtilsTests : FrameworkStateTest
{
    [Fact]
    public void LoadDependency_loads_a_missing_service_alone_and_returns_it()
    {
        var service = ServiceUtils.LoadDependency<IUtilService, UtilService>();

        Assert.Same(service, ServiceLocator.Instance.GetService<IUtilService>());
        Assert.Equal(ServiceStatus.Started, ServiceLocator.Instance.GetServiceStatus(typeof(IUtilService)));
    }

    [Fact]
    public void LoadDependency_of_a_registered_interface_returns_it_and_drops_the_new_instance()
    {
        var registered = new UtilService();
        ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService> { { typeof(IUtilService), registered } });
        // Constructed is static and grows across tests, so only the difference is compared.
        var before = UtilService.Constructed;

        var found = ServiceUtils.LoadDependency<IUtilService, UtilService>();

        Assert.Same(registered, found);
        // One more construction shows that an instance is created even when the registered one is
        // returned.
        Assert.Equal(before + 1, UtilService.Constructed);
    }

    [Fact]
    public void CheckPreloadedDependency_names_the_calling_file_and_keeps_the_missing_interface_as_detail()
    {
        // No path is passed, yet the message names this file, so the argument is filled in from
        // the call site.
        var failure = Assert.Throws<VxException>(() => ServiceUtils.CheckPreloadedDependency<IUtilService>());

        Assert.Equal(60400004, failure.ErrorCode);
        Assert.Equal("[60400004] ServiceUtilsTests", failure.Message);
        Assert.Equal(typeof(IUtilService).FullName, failure.Error.DetailMessage);
    }

    /// <summary>
    /// A null or empty path falls back to ServiceUtils. Both backslash and slash count as
    /// separators, whatever the platform.
    /// </summary>
    [Theory]
    [InlineData(null, "[60400004] ServiceUtils")]
    [InlineData("", "[60400004] ServiceUtils")]
    [InlineData("C:\\build\\Services\\KxtProxyServiceInternal.cs", "[60400004] KxtProxyServiceInternal")]
    [InlineData("/src/Services/KxIdService.cs", "[60400004] KxIdService")]
    public void CheckPreloadedDependency_takes_the_file_name_without_folder_and_extension(string? path, string expected)
    {
        Assert.Equal(expected, Assert.Throws<VxException>(() => ServiceUtils.CheckPreloadedDependency<IUtilService>(path)).Message);
    }

    [Fact]
    public void CheckPreloadedDependency_with_a_value_fails_for_an_absent_value_and_passes_for_a_registered_service()
    {
        // The cast selects the overload taking a service; a bare null would also fit the path
        // parameter.
        Assert.Equal(60400004, Assert.Throws<VxException>(() => ServiceUtils.CheckPreloadedDependency<IUtilService>((IUtilService?)null)).ErrorCode);

        var service = ServiceUtils.LoadDependency<IUtilService, UtilService>();
        // Passing means not throwing, so these two calls need no assertion.
        ServiceUtils.CheckPreloadedDependency(service);
        ServiceUtils.CheckPreloadedDependency<IUtilService>();
    }

    public interface IUtilService : IService
    {
    }

    public sealed class UtilService : AbstractService, IUtilService
    {
        public UtilService()
        {
            Constructed++;
        }

        public static int Constructed { get; private set; }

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
}
