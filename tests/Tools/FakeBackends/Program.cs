using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Kxt.Common;

namespace Tumbra.FakeBackends;

/// <summary>
/// Starts the fake suite gateway, parent-company API and compliance back end on 127.0.0.1 and prints, one per line,
/// the environment settings that point the executable at them; runs until its input closes or it is stopped.
/// </summary>
/// <remarks>
/// Usage: <c>Tumbra.FakeBackends [country]</c>; the location lookup answers the country ("gb" brings the UK age gate,
/// the default "us" does not). The printed lines are "NAME=value" for a shell's <c>export</c> or <c>env</c>; the
/// shared secret printed is the fakes' own test secret, never a deployment's.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || (args.Length == 1 && (args[0] is "-h" or "--help" || args[0].Length != 2)))
        {
            Console.Error.WriteLine("usage: Tumbra.FakeBackends [two-letter country, default us]");
            return 2;
        }

        var country = args.Length == 1 ? args[0] : "us";
        using var gateway = FakeSuiteGateway.Start();
        using var parent = FakeParentApi.Start();
        parent.Country = country;
        using var compliance = FakeComplianceBackend.Start(deploy: false);

        Console.WriteLine(KxtDeploymentSettings.GatewayBaseUrlVariable + "=" + gateway.BaseUrl);
        Console.WriteLine(KxtDeploymentSettings.KxApiBaseUrlVariable + "=" + parent.BaseUrl);
        Console.WriteLine(FakeComplianceBackend.UrlVariable + "=" + compliance.BaseUrl);
        Console.WriteLine(ComplianceServiceConsts.Context.SecretVariable + "=" + compliance.SharedSecret);
        Console.WriteLine("# fakes ready; the location lookup answers \"" + country + "\". Close the input or press Ctrl+C to stop.");
        Console.Out.Flush();

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() != null)
            {
            }

            stop.Set();
        })
        { IsBackground = true };
        reader.Start();
        stop.Wait();

        Console.Error.WriteLine("# requests: gateway " + gateway.Requests.Count + ", parent API " + parent.Requests.Count + ", compliance " + compliance.Requests.Count);
        foreach (var request in compliance.Requests)
        {
            Console.Error.WriteLine("#   compliance " + request);
        }

        return 0;
    }
}
