using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Instruments;
using Velmora.Framework.Services.Kxt.Common;

namespace Tumbra.FakeBackends;

/// <summary>
/// Starts the fake suite gateway, parent-company API, compliance back end and instruments APIs on 127.0.0.1 and
/// prints, one per line, the environment settings that point the executable at them; runs until its input closes or
/// it is stopped.
/// </summary>
/// <remarks>
/// Usage: <c>Tumbra.FakeBackends [country] [--california | --outside-california]</c>. The parent company's location
/// lookup answers the country ("gb" brings the UK age gate, the default "us" does not). The instruments' location API
/// places the player in California (Los Angeles, so the privacy settings show the do-not-sell part) with
/// <c>--california</c>, otherwise outside it (London). The printed lines are "NAME=value" for a shell's
/// <c>export</c> or <c>env</c>; the secrets printed are the fakes' own test secrets, never a deployment's.
/// </remarks>
public static class Program
{
    private const string Usage = "usage: Tumbra.FakeBackends [two-letter country, default us] [--california | --outside-california, default outside]";

    public static int Main(string[] args)
    {
        string? country = null;
        bool? inCalifornia = null;
        foreach (var arg in args)
        {
            switch (arg)
            {
                case "--california" when inCalifornia == null:
                    inCalifornia = true;
                    break;
                case "--outside-california" when inCalifornia == null:
                    inCalifornia = false;
                    break;
                case { Length: 2 } when country == null && !arg.StartsWith('-'):
                    country = arg;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        country ??= "us";
        using var gateway = FakeSuiteGateway.Start();
        using var parent = FakeParentApi.Start();
        parent.Country = country;
        using var compliance = FakeComplianceBackend.Start(deploy: false);

        // The player's record says the terms were accepted now, after the legal version the back end names, as a
        // live back end would once the notice is accepted; the fakes' fixed test time predates that version, so
        // every later start would show the "updated terms" notice again.
        compliance.PolicyAcceptedTime = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        using var instruments = FakeInstrumentsBackend.Start(deploy: false);
        instruments.InCalifornia = inCalifornia ?? false;

        Console.WriteLine(KxtDeploymentSettings.GatewayBaseUrlVariable + "=" + gateway.BaseUrl);
        Console.WriteLine(KxtDeploymentSettings.KxApiBaseUrlVariable + "=" + parent.BaseUrl);
        Console.WriteLine(FakeComplianceBackend.UrlVariable + "=" + compliance.BaseUrl);
        Console.WriteLine(ComplianceServiceConsts.Context.SecretVariable + "=" + compliance.SharedSecret);
        Console.WriteLine(InstrumentsServiceConsts.LocationApi.SandboxUrlVariable + "=" + instruments.Location.BaseUrl);
        Console.WriteLine(InstrumentsServiceConsts.LocationApi.ProductionUrlVariable + "=" + instruments.Location.BaseUrl);
        Console.WriteLine(InstrumentsServiceConsts.LocationApi.SharedSecretVariable + "=" + FakeInstrumentsBackend.LocationSecret);
        Console.WriteLine(InstrumentsServiceConsts.TimeApi.UrlVariable + "=" + instruments.Time.BaseUrl);
        Console.WriteLine("# fakes ready; the location lookup answers \"" + country + "\"; the location API places the player "
            + (instruments.InCalifornia ? "in California (US, CA)" : "outside California (" + instruments.Country + ", " + instruments.Region + ")")
            + ". Close the input or press Ctrl+C to stop.");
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

        Console.Error.WriteLine("# requests: gateway " + gateway.Requests.Count + ", parent API " + parent.Requests.Count + ", compliance " + compliance.Requests.Count
            + ", location " + instruments.Location.Requests.Count + ", time " + instruments.Time.Requests.Count);
        foreach (var request in compliance.Requests)
        {
            Console.Error.WriteLine("#   compliance " + request);
        }

        return 0;
    }
}
