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
public sealed class SupplyLine(Scenario game, FeaturePlayer features, Random dice)
{
    private const double MeanSecondsApart = 30, LongestStepSeconds = 10;

    private IEnumerator<bool>? visit;
    private double seconds;

    /// <summary>How many times a stage's button was tapped.</summary>
    public int Claims { get; private set; }

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        seconds += game.FrameTime;
        if (!game.IsInLobby)
        {
            visit = null;
            return;
        }
        if (visit is null)
        {
            if (features.IsBusy || dice.NextDouble() >= game.FrameTime / MeanSecondsApart
                || DiamondShop.Reachable("btn_out_supply/redPoint") is null || DiamondShop.Reachable("btn_out_supply") is not { } entry)
                return;
            visit = Visit(entry);
        }
        if (!visit.MoveNext() || !visit.Current) visit = null;
    }

    /// <summary>One visit, a frame a step; it yields false once it has ended.</summary>
    private IEnumerator<bool> Visit(Node entry)
    {
        game.Tap(entry);
        UI_SupplyLine? Page() => Scenes.FindAll<UI_SupplyLine>().Find(page => Widgets.IsShown(page.Node) && page.serverState is not null);
        foreach (bool wait in Until(() => Page() is not null)) yield return wait;
        if (Page() is { serverState: { } state, data: { } data } && DiamondShop.Reachable($"stage_0{state.NextStage(data) + 1}/btn_claim") is { } claim)
        {
            game.Tap(claim);
            Claims++;
            foreach (bool wait in Until(() => DiamondShop.Reachable("MP_ItemShow/buttonOK") is not null)) yield return wait;
            if (DiamondShop.Reachable("MP_ItemShow/buttonOK") is { } shown) game.Tap(shown);
            yield return true;
        }
        if (DiamondShop.Reachable("MP_SupplyLine/btn_close") is { } close) game.Tap(close);
    }

    private IEnumerable<bool> Until(Func<bool> condition)
    {
        for (double end = seconds + LongestStepSeconds; !condition() && seconds < end;) yield return true;
    }
}
