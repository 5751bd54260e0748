/*
 * Checks how CustomVector3 is built, subtracted, converted to engine values and written as JSON.
 * Each row of Made pairs a factory with the three numbers it must yield, and the theory calls that
 * factory inside the test body, so a constructor that throws fails its own row. Reading and
 * writing share one options object, since the serializer skips public fields unless told to
 * include them.
 */
using System.Numerics;
using System.Text.Json;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Entities;

public sealed class CustomVector3Tests
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// The row with missing keys expects 2, 1, 0: the absent y keeps the 1 from the parameterless
    /// constructor, while the explicit z of 0 overwrites it.
    /// </summary>
    public static TheoryData<string, Func<CustomVector3>, float, float, float> Made => new()
    {
        { "no arguments", () => new CustomVector3(), 1f, 1f, 1f },
        { "three numbers", () => new CustomVector3(2f, -3f, 0.5f), 2f, -3f, 0.5f },
        { "engine vector", () => new CustomVector3(new Vector3(4f, 5f, 6f)), 4f, 5f, 6f },
        { "engine colour, alpha dropped", () => new CustomVector3(new Color(0.1f, 0.2f, 0.3f, 0.4f)), 0.1f, 0.2f, 0.3f },
        { "difference", () => new CustomVector3(5f, 5f, 5f) - new CustomVector3(1f, 2f, 3f), 4f, 3f, 2f },
        { "vector object missing keys", () => JsonSerializer.Deserialize<CustomVector3>("{\"x\":2,\"z\":0}", Json)!, 2f, 1f, 0f },
        { "One", () => CustomVector3.One, 1f, 1f, 1f },
        { "Zero", () => CustomVector3.Zero, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Made))]
    public void Holds_what_it_was_made_from(string how, Func<CustomVector3> make, float x, float y, float z)
    {
        var v = make();
        Assert.True((x, y, z) == (v.x, v.y, v.z), how + ": " + v);
    }

    [Fact]
    public void Converts_to_engine_values_and_keeps_its_shared_constants_apart()
    {
        var v = new CustomVector3(0.2f, 0.4f, 0.6f);

        Assert.Equal(new Vector3(0.2f, 0.4f, 0.6f), v.ToVector3());
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), v.ToColor());
        // The numbers are equal here, so only identity can show that a new vector is not the
        // shared constant itself.
        Assert.NotSame(new CustomVector3(), CustomVector3.One);
        // Subtracting zero must still yield a new object rather than hand back the left operand.
        Assert.NotSame(v, v - CustomVector3.Zero);
    }

    [Fact]
    public void Writes_the_level_file_form()
    {
        Assert.Equal("{\"x\":1.5,\"y\":-2,\"z\":0}", JsonSerializer.Serialize(new CustomVector3(1.5f, -2f, 0f), Json));
    }
}
