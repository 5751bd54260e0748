namespace Velmora.Framework.Logging;

/// <summary>Marks a property as a logging category; it carries nothing and nothing reads it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class LoggingCategory : Attribute
{
}
