namespace Velmora.Framework.Core.Attribution;

/// <summary>Which attribution system an install was made with; older installs never run the SKAdNetwork process.</summary>
public enum PALXAttributionSystemVersion
{
    /// <summary>Installs that predate this attribution system.</summary>
    Version1 = 1,

    /// <summary>Installs made with it.</summary>
    Version2 = 2,
}
