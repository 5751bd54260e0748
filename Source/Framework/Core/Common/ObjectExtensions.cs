namespace Velmora.Framework.Core.Common;

/// <summary>Casts of loosely typed values (context values, JSON leaves).</summary>
public static class ObjectExtensions
{
    /// <summary>The value as T; an absent value fails with "Can't convert!", another type with a cast failure.</summary>
    public static T ConvertTo<T>(this object? obj)
    {
        if (obj == null)
        {
            throw new NullReferenceException("Can't convert!");
        }

        return (T)obj;
    }

    /// <summary>The values that are T, in their order; the others are skipped.</summary>
    public static T[] As<T>(this IEnumerable<object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var result = new List<T>();
        foreach (var value in values)
        {
            try
            {
                result.Add(value.ConvertTo<T>());
            }
            catch (Exception e) when (e is NullReferenceException or InvalidCastException)
            {
                // Skipped: the caller asked only for the values of its type.
            }
        }

        return result.ToArray();
    }
}
