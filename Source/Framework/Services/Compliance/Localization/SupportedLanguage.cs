namespace Velmora.Framework.Services.Compliance.Localization;

/// <summary>The languages the compliance dialogs have phrase tables for; each number is the engine's number of that language.</summary>
public enum SupportedLanguage
{
    EN = 10,
    DE = 15,
    ES = 34,
    FR = 14,
    IT = 21,
    CH = 40,
    JP = 22,
    KR = 23,
    RU = 30,
    CH_TW = 41,
}
