/// <summary>The one-time move of a legacy install's player data; its constructor does the work.</summary>
// Stands in for the legacy data migration until "Shell: legacy data migration" lands: there is nothing to move yet.
public sealed class BeforeVxPDDataMigration
{
}
