/// <summary>A compile setting with a value of <typeparamref name="T"/>.</summary>
public abstract class CompilerFlag<T> : CompilerFlagBase
{
    protected CompilerFlag(string flag, string[] packageOwnerList, T value)
        : base(flag, packageOwnerList)
    {
        Value = value;
    }

    public T Value { get; }

    public Type GetValueType() => typeof(T);
}
