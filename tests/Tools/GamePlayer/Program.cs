using System.Globalization;
using Tumbra.Engine;

namespace Tumbra.GamePlayer;

/// <summary>Plays endless NORMAL games headless over a data folder, saying on standard output where it is, until killed.</summary>
/// <remarks>
/// <para><c>end &lt;data&gt; &lt;seed&gt; &lt;moment&gt;</c>: plays one game to its end and goes on to the moment
/// (greyout, result, tapped: after play-again and one tap), says "at &lt;moment&gt;" and keeps running frames.</para>
/// <para><c>random &lt;data&gt; &lt;seed&gt;</c>: plays game after game with random taps, now and then leaving to
/// the main menu (which saves; said as "left") and coming back (which resumes).</para>
/// Every game's end is said as "ended &lt;gameIndex&gt;" once its last call has run.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3 || (args[0] == "end" && args.Length < 4))
        {
            Console.Error.WriteLine("usage: Tumbra.GamePlayer end <data folder> <seed> <greyout|result|tapped> | random <data folder> <seed>");
            return 2;
        }

        EngineLog.ConsoleEnabled = false;
        var seed = int.Parse(args[2], CultureInfo.InvariantCulture);
        using var session = GameSession.Create(new GameSessionOptions { Seed = seed, DataFolder = args[1] });
        var random = new Random(seed);
        return args[0] == "end" ? PlayToEnd(session, random, args[3]) : PlayAtRandom(session, random);
    }

    private static int PlayToEnd(GameSession session, Random random, string moment)
    {
        session.StartEndless();
        Say("ready");
        PlayUntilLastCall(session, random, int.MaxValue);
        if (moment == "greyout")
        {
            session.StepFixed(10);
            return Hold(session, moment);
        }

        while (session.Outcome == null || session.Main.HasGame)
        {
            session.StepFixed();
        }

        session.StepFixed(2);
        if (moment == "result")
        {
            return Hold(session, moment);
        }

        session.StartEndless();
        Say("again " + GameSession.State!.gameIndex.ToString(CultureInfo.InvariantCulture));
        var pieces = session.ClickablePieces();
        session.Tap(pieces[random.Next(pieces.Count)]);
        return Hold(session, moment);
    }

    private static int PlayAtRandom(GameSession session, Random random)
    {
        session.StartEndless();
        Say("ready");
        while (true)
        {
            if (PlayUntilLastCall(session, random, random.Next(20, 400)))
            {
                while (session.Main.HasGame)
                {
                    session.StepFixed();
                }

                session.StepFixed(2);
                session.StartEndless();
            }
            else
            {
                // Leaving to the main menu saves the game; starting again resumes it.
                session.Main.GoToMainMenu();
                session.StepFixed(2);
                Say("left");
                session.StartEndless();
            }
        }
    }

    // True when the last call came within the steps given.
    private static bool PlayUntilLastCall(GameSession session, Random random, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            if (i % 15 == 0)
            {
                var pieces = session.ClickablePieces();
                if (pieces.Count > 0)
                {
                    session.Tap(pieces[random.Next(Math.Min(pieces.Count, 12))]);
                }
            }

            session.StepFixed();
            if (GameSession.State is { lastCallTriggered: true } state)
            {
                Say("ended " + state.gameIndex.ToString(CultureInfo.InvariantCulture));
                return true;
            }
        }

        return false;
    }

    // Keeps the game running at about real pace until the process is killed.
    private static int Hold(GameSession session, string moment)
    {
        Say("at " + moment);
        while (true)
        {
            session.StepFixed();
            Thread.Sleep(5);
        }
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
