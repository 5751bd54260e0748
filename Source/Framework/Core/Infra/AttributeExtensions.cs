namespace Velmora.Framework.Core.Infra;

/// <summary>Reads values from attributes on types.</summary>
public static class AttributeExtensions
{
    /// <summary>The selected value of the first attribute A on the type (inherited ones included), or the empty default.</summary>
    public static TValue? GetAttributeValue<A, TValue>(this Type type, Func<A, TValue> valueSelector)
        where A : Attribute
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(valueSelector);
        var attribute = type.GetCustomAttributes(typeof(A), true).OfType<A>().FirstOrDefault();
        return attribute != null ? valueSelector(attribute) : default;
    }
}
