namespace Velmora.Framework.Core.Collections;

/// <summary>In-place operations on arrays.</summary>
public static class ArrayExtensions
{
    /// <summary>Shuffles in place (Fisher-Yates).</summary>
    public static void Shuffle<T>(this T[] array) => array.Shuffle(Random.Shared);

    /// <summary>Shuffles in place with the given generator: for n from the length down to 2, swap n-1 with a k below n.</summary>
    public static void Shuffle<T>(this T[] array, Random random)
    {
        ArgumentNullException.ThrowIfNull(array);
        ArgumentNullException.ThrowIfNull(random);
        for (var n = array.Length; n > 1; n--)
        {
            var k = random.Next(n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
    }
}
