/// <summary>The player's settings switches, used themselves as persistency keys for bool values (each on when nothing is stored).</summary>
public enum SettingsType
{
    SFX = 0,
    NOTIFICATIONS_ENABLED = 2,
}
