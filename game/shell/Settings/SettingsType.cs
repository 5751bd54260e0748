/// <summary>The player's settings switches, used themselves as persistency keys for bool values.</summary>
// Stands in for the shell's settings enumeration until the shell lands: the members the game reads so far.
public enum SettingsType
{
    SFX = 0,
    NOTIFICATIONS_ENABLED = 2,
}
