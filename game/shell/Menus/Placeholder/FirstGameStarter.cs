using Tumbra.Engine;

/// <summary>Starts an endless NORMAL game as soon as the scene runs, in place of the main screen's play button.</summary>
// Stands in for the shell's main screen until it lands.
public sealed class FirstGameStarter : Behaviour
{
    protected override void OnStart()
    {
        var main = Main.GetInstance();
        if (main == null || main.HasGame)
        {
            return;
        }

        Pools.ui.ReplaceEndlessInfo(EndlessType.NORMAL);
        main.StartEndlessGame(EndlessType.NORMAL);
        Enabled = false;
    }
}
