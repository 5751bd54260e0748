namespace Velmora.Framework.Logging;

/// <summary>What a formatter puts into a line.</summary>
[Flags]
public enum FormatOptions
{
    None = 0,
    PrintExceptionDetails = 1,
    HideCategoryNames = 2,
    HideTime = 4,
    UseColor = 8,
    HideLogLevel = 16,
    ShortLogLevel = 32,
    Default = PrintExceptionDetails | UseColor | ShortLogLevel,
}
