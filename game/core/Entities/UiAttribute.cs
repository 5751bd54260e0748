/// <summary>Marks a component type as a kind of the ui pool ("Ui").</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class UiAttribute : Attribute
{
    public string poolName => "Ui";
}
