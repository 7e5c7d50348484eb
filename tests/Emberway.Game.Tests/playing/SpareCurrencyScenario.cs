namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing.Scenario;

/// <summary>Scenarios that tap through every feature from one lobby: a fresh account with currencies to spare.</summary>
public abstract class SpareCurrencyScenario : BattleScenario
{
    /// <summary>
    /// A fresh lobby at 5-11 with currencies to spare, then the page that <paramref name="open"/> reaches by its taps,
    /// ready for the player's next tap.
    /// </summary>
    protected void OpenWithCurrenciesToSpare(Action<Scenario>? arrange, Action<Scenario>? inLobby, string[] open,
        Func<Scenario, bool>? ready)
    {
        Game.Dispose();
        Game = new Scenario(seed: 7);
        EveryScreenScenarios.ArrangeEverythingToSpend(Game);
        arrange?.Invoke(Game);
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        inLobby?.Invoke(Game);
        foreach (string tap in open)
        {
            Game.Tap(tap);
            Game.Run(1);
        }
        // A floor or a duel waits until the hero is back from a fall; a floor already begun is the button's page.
        Game.WaitUntil(() => !Battle.IsChallengeBusy || Battle.IsDungeonActive);
        if (ready is not null) Game.WaitUntil(() => ready(Game), seconds: 30);
    }

    /// <summary>The close button that a tap reaches now, or else the button that answers what lies in front.</summary>
    protected static Node? FrontClose(bool answers = false) => Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
        .FirstOrDefault(node => (node.Name.StartsWith("btn_close", StringComparison.Ordinal)
            || (answers && node.Name is "buttonOK" or "btn_cancel")) && Widgets.IsReachable(node));

    /// <summary>Closes whatever is open by its close buttons, front first, and goes back to the lobby's battle.</summary>
    /// <param name="everyFrame">Called after each frame that runs meanwhile, as to read a toast that comes and goes.</param>
    protected void CloseEverything(Action? everyFrame = null)
    {
        void Run(double seconds)
        {
            for (int frame = 0; frame < (int)Math.Round(seconds / Game.FrameTime); frame++)
            {
                Game.Step();
                everyFrame?.Invoke();
            }
        }
        for (int tries = 0; tries < 6 && FrontClose(answers: true) is { } close; tries++)
        {
            Game.Tap(close);
            Run(0.6);
        }
        if (Widgets.Named("btn_out_mainBattle").Any(Widgets.IsReachable)) Game.Tap("btn_out_mainBattle");
        Run(1);
    }
}
