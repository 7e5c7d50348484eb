namespace Emberway.Testing.Soak;

using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Progression.Supply;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// Now and then in a storm, while the feature player is on the road and the supply line's entry shows its red point, the
/// page opens by the entry and its next stage, a free one, is claimed by its button; the reward is closed, and the page
/// with it. The feature player comes to the page only when no other calls her first.
/// </summary>
public sealed class SupplyLine(Scenario game, FeaturePlayer features, Random dice) : PageVisits
{
    private const double MeanSecondsApart = 30;

    /// <summary>How many times a stage's button was tapped.</summary>
    public int Claims { get; private set; }

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        Tick(game.FrameTime);
        if (!game.IsInLobby)
        {
            Abandon();
            return;
        }
        Continue(Begin);
    }

    /// <summary>Now and then a visit, while the entry shows its red point.</summary>
    private IEnumerator<bool>? Begin() =>
        features.IsBusy || dice.NextDouble() >= game.FrameTime / MeanSecondsApart
        || Widgets.Reachable("btn_out_supply/redPoint") is null || Widgets.Reachable("btn_out_supply") is not { } entry
            ? null
            : Visit(entry);

    /// <summary>One visit, a frame a step; it yields false once it has ended.</summary>
    private IEnumerator<bool> Visit(Node entry)
    {
        game.Tap(entry);
        UI_SupplyLine? Page() => Scenes.FindAll<UI_SupplyLine>().Find(page => Widgets.IsShown(page.Node) && page.serverState is not null);
        foreach (bool wait in Until(() => Page() is not null)) yield return wait;
        if (Page() is { serverState: { } state, data: { } data }
            && Widgets.Reachable($"stage_0{state.NextStage(data) + 1}/btn_claim") is { } claim)
        {
            game.Tap(claim);
            Claims++;
            foreach (bool wait in Until(() => Widgets.Reachable("MP_ItemShow/buttonOK") is not null)) yield return wait;
            if (Widgets.Reachable("MP_ItemShow/buttonOK") is { } shown) game.Tap(shown);
            yield return true;
        }
        if (Widgets.Reachable("MP_SupplyLine/btn_close") is { } close) game.Tap(close);
    }
}
