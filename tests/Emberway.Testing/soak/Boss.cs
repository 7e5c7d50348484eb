namespace Emberway.Testing.Soak;

using Emberway.Core.Assets;
using Emberway.Game.Battle.Panels;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Lobby.Stage;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// The chapter's boss, now and then during a storm, called by the lobby's button while the feature player is on the road. A
/// player who watches no videos gives a fall up, and closes the result by its button, which brings the road back. A road
/// that does not stand yet, its hero still walking in, sends the fight to the battle scene, where she answers the same. In the
/// edition paid with videos she now and then takes a revive for one, whose video <see cref="AdViews"/> answers.
/// </summary>
public sealed class Boss(Scenario game, FeaturePlayer features, Random dice)
{
    private const double MeanSecondsApart = 50;
    private const string GiveUp = "MP_Relive/btn_callVictoryPannel", Result = "MP_VictoryReal/btn_ok";
    private const string Revive = "MP_Relive/btn_relive";

    /// <summary>She takes a revive for a video now and then, while any are left.</summary>
    public bool WatchesVideos { get; init; }

    /// <summary>How many fights the button began.</summary>
    public int Fights { get; private set; }

    private static LobbyBossFight? Fight => LobbyBossFight.me.OrNull();

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        if (!game.IsRunning || Answer() || !game.IsInLobby) return;
        if (features.IsBusy || dice.NextDouble() >= game.FrameTime / MeanSecondsApart) return;
        if (Fight is not { IsFighting: false, btn_bossFight.Node: var entry } || !Widgets.IsReachable(entry)) return;
        game.Tap(entry);
        if (Fight?.IsFighting == true) Fights++;
    }

    /// <summary>A player who stops playing sees the fight that she is in to its end, and closes what it shows.</summary>
    public void Leave()
    {
        if (game.IsRunning) Answer(mayRevive: false);
    }

    /// <summary>Gives up a fall, or closes the result; true while a fight is on.</summary>
    private bool Answer(bool mayRevive = true)
    {
        if (Fight is not { IsFighting: true }) return false;
        bool revives = mayRevive && WatchesVideos && EnemysManager._reliveCount < UI_Relive.ADCountMax && dice.Next(2) == 0;
        foreach (string button in revives ? (string[])[Revive, Result] : [GiveUp, Result])
        {
            if (Widgets.Reachable(button) is { } shown)
            {
                game.Tap(shown);
                break;
            }
        }
        return true;
    }
}
