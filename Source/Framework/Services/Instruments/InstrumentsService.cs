/*
 * Turns the raw answers of two REST adapters into plain callbacks for the public IP, the location
 * and the server's time. Awake must run first, since it creates both adapters; the three queries
 * fetch theirs through Location or Time. Each query checks its callbacks, starts the call inside a
 * try block, and then judges in the success handler whether the answer is usable. An unusable
 * answer, a REST error and an exception while starting all lead to the same onError, which carries
 * no reason.
 */
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Instruments.Adapters;

namespace Velmora.Framework.Services.Instruments;

/// <summary>Asks the studio's location and time APIs for the public IP, its country and region, and the server's time.</summary>
/// <remarks>
/// Answers are taken without their digest: these APIs are lookups whose worst forgery is a wrong country, and the
/// location secret ships with the application anyway. Every failure, including one that raises while a call is
/// started (no host for the environment), ends in the caller's error callback; nothing is retried or cached.
/// </remarks>
public class InstrumentsService : AbstractService, IInstrumentsService
{
    /// <summary>
    /// Null until Awake has run; read through Location, which turns that null into an exception.
    /// </summary>
    private IInstrumentsServiceLocationApiAdapter? _locationApiAdapter;
    private IInstrumentsServiceTimeApiAdapter? _timeApiAdapter;

    public virtual void Awake()
    {
        // Reading SharedSecret and UrlMappings loads the deployment settings at this moment, so a
        // setting changed later has no effect on an adapter already built.
        _locationApiAdapter = new VelmorInstrumentsServiceLocationApiAdapter(new RestAdapterData(
            InstrumentsServiceConsts.ServiceModuleName, InstrumentsServiceConsts.SdkVersion, InstrumentsServiceConsts.LocationApi.SharedSecret,
            InstrumentsServiceConsts.LocationApi.UrlMappings, false));
        _timeApiAdapter = new VelmorInstrumentsServiceTimeApiAdapter(new RestAdapterData(
            InstrumentsServiceConsts.ServiceModuleName, InstrumentsServiceConsts.SdkVersion, InstrumentsServiceConsts.TimeApi.SharedSecret,
            InstrumentsServiceConsts.TimeApi.UrlMappings, false));
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    public virtual void GetPublicIp(Action<string> onSuccess, Action onError)
    {
        // Both checks stand outside the try block, so a null callback throws to the caller at once
        // instead of being reported through an onError that may itself be null.
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        try
        {
            Location().GetPublicIp(
                response =>
                {
                    // The null-conditional makes a missing response count as a missing address: a
                    // null response, a null ipAddress and "" all end in onError, so onSuccess
                    // never receives an empty string.
                    if (string.IsNullOrEmpty(response?.ipAddress))
                    {
                        onError();
                    }
                    else
                    {
                        onSuccess(response.ipAddress);
                    }
                },
                _ => onError(),
                true);
        }
        catch (Exception e)
        {
            logger.Error("An exception occured during adapter.GetPublicIp remote call.", e);
            // The exception is only logged; the caller hears of it solely through this callback.
            onError();
        }
    }

    public virtual void GetPublicIpAndLocation(Action<string, string?, string?> onSuccess, Action onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        try
        {
            Location().GetPublicIpAndLocation(
                response =>
                {
                    // Only the address decides success. An answer with an address, country "US"
                    // and no location still calls onSuccess, with null as the third argument, so
                    // callers must handle null codes. The answer's city is not passed on.
                    if (string.IsNullOrEmpty(response?.ipAddress))
                    {
                        onError();
                    }
                    else
                    {
                        onSuccess(response.ipAddress, response.country, response.location);
                    }
                },
                _ => onError(),
                true);
        }
        catch (Exception e)
        {
            logger.Error("An exception occured during adapter.GetPublicIpAndLocation remote call.", e);
            onError();
        }
    }

    public virtual void GetServerTimestamp(Action<long> onSuccess, Action onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        try
        {
            Time().GetServerTimestamp(
                response =>
                {
                    // Only a missing response counts as a failure. A timestamp of 0 goes to
                    // onSuccess like any other value, so a caller setting a clock from it must
                    // check for 0 itself.
                    if (response == null)
                    {
                        onError();
                    }
                    else
                    {
                        onSuccess(response.responseTimestamp);
                    }
                },
                _ => onError(),
                true);
        }
        catch (Exception e)
        {
            logger.Error("An exception occured during adapter.GetServerTimestamp remote call.", e);
            onError();
        }
    }

    /// <summary>
    /// Called inside the queries' try blocks, so a query made before Awake ends in a log entry and
    /// onError rather than an exception at the caller.
    /// </summary>
    private IInstrumentsServiceLocationApiAdapter Location() =>
        _locationApiAdapter ?? throw new InvalidOperationException("The instruments service has not woken: it has no location adapter.");

    private IInstrumentsServiceTimeApiAdapter Time() =>
        _timeApiAdapter ?? throw new InvalidOperationException("The instruments service has not woken: it has no time adapter.");
}
