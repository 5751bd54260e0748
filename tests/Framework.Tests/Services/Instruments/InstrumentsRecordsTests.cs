/*
 * Checks three instruments response types by deserializing a literal JSON text into each, reading
 * the fields back and calling CreateValidationString with a test secret.
 */
using Velmora.Framework.Core.Json;
using Velmora.Framework.Services.Instruments.Response;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Instruments;

/// <summary>The instruments answers read from their wire form, and the validation text each would be signed with.</summary>
public sealed class InstrumentsRecordsTests
{
    [Fact]
    public void Each_answer_reads_its_fields_back_and_joins_them_and_the_secret_into_its_validation_text()
    {
        var ip = JsonExtensions.Deserialize<GetPublicIpResponse>("{\"responseTimestamp\":5,\"status\":\"ok\",\"ipAddress\":\"203.0.113.7\"}")!;
        var located = JsonExtensions.Deserialize<GetPublicIpAndLocationResponse>(
            "{\"responseTimestamp\":6,\"status\":\"ok\",\"ipAddress\":\"203.0.113.7\",\"country\":\"US\",\"city\":\"San Francisco\",\"location\":\"CA\"}")!;
        var time = JsonExtensions.Deserialize<GetServerTimestampResponse>("{\"responseTimestamp\":1700000300,\"status\":\"ok\"}")!;

        Assert.Equal("203.0.113.7", ip.ipAddress);
        Assert.Equal(("203.0.113.7", "US", "San Francisco", "CA"), (located.ipAddress, located.country, located.city, located.location));
        Assert.Equal(1700000300, time.responseTimestamp);
        Assert.Equal("5-203.0.113.7-s3cret", ip.CreateValidationString("s3cret"));
        Assert.Equal("6-203.0.113.7-US-San Francisco-CA-s3cret", located.CreateValidationString("s3cret"));
        Assert.Equal("1700000300-s3cret", time.CreateValidationString("s3cret"));
    }
}
