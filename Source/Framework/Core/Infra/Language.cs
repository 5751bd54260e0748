namespace Velmora.Framework.Core.Infra;

/// <summary>The languages the framework has names for.</summary>
public enum Language
{
    None = 0,
    DE = 1,
    EN = 2,
    ES = 3,
    FR = 4,
    IT = 5,
    PT_BR = 6,
    RU = 7,
    TR = 8,
}
