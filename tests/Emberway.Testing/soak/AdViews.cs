namespace Emberway.Testing.Soak;

using Emberway.Core.Assets;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// The edition paid with rewarded videos. Now and then in a storm, while the feature player is on the road, the store's page
/// opens and a row that videos pay for is tapped: a daily offer, a diamond pack or a daily box. Every video that shows, this
/// one or one that another tap opened (a revive, a pass reward, the idle income's bonus), is watched to its end, or now and
/// then closed early, which must pay nothing. The last video of a product redeems it on the server.
/// </summary>
public sealed class AdViews(Scenario game, FeaturePlayer features, Random dice) : PageVisits
{
    private const int MostViewsAVisit = 3;
    private const double MeanSecondsApart = 20, LongestLoadSeconds = 60, VideoSeconds = 3;

    private double shownSince = double.NaN;

    /// <summary>Raised by each tap, with what it tapped.</summary>
    public event Action<string>? Tapping;

    /// <summary>How many videos were finished, and how many closed early.</summary>
    public int Finished { get; private set; }

    public int Cancelled { get; private set; }

    /// <summary>How many rows of the store were tapped for a video.</summary>
    public int RowsTapped { get; private set; }

    /// <summary>
    /// A video's sheet shows. It is found by its buttons, not as the plug-in's latest sheet: one that the game stopped waiting
    /// for still covers the screen until she closes it.
    /// </summary>
    public static bool IsVideoShown => Widgets.Reachable("btn_finish") is not null;

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        Tick(game.FrameTime);
        if (!game.IsRunning) return;
        // The feature player watches the videos of its own errands, and a visit those of its rows.
        if (!features.IsBusy && !IsVisiting) AnswerVideo(finish: null);
        if (!game.IsInLobby || LobbyManager.me.OrNull() is not { } lobby)
        {
            Abandon();
            return;
        }
        Continue(() => Begin(lobby));
    }

    /// <summary>
    /// Now and then a visit, once nothing else holds the store. A wait on the screen covers the store's entry, as it covers
    /// every button: she goes once it is down. The page's opening would otherwise lower a claim's wait that is still out.
    /// </summary>
    private IEnumerator<bool>? Begin(LobbyManager lobby) =>
        features.IsBusy || IsStoreShown || dice.NextDouble() >= game.FrameTime / MeanSecondsApart || UIManager.openWait
            ? null
            : Visit(lobby);

    /// <summary>A player who stops playing lets the video on her screen end, and closes its sheet by Finish.</summary>
    public void Finish()
    {
        if (game.IsRunning) AnswerVideo(finish: true, at: double.PositiveInfinity);
    }

    /// <summary>A video plays for a few seconds before its sheet is answered.</summary>
    /// <param name="finish">Null draws it: most videos are watched to their end.</param>
    /// <param name="at">The time of the frame; infinity ends the video now.</param>
    private void AnswerVideo(bool? finish, double? at = null)
    {
        if (!IsVideoShown)
        {
            shownSince = double.NaN;
            return;
        }
        if (double.IsNaN(shownSince)) shownSince = Seconds;
        if ((at ?? Seconds) - shownSince < VideoSeconds) return;
        bool finished = finish ?? WatchesToTheEnd();
        string button = finished ? "btn_finish" : "btn_cancel";
        Tapping?.Invoke(button);
        if (Widgets.Reachable(button) is { } shown) game.Tap(shown);
        if (finished) Finished++;
        else Cancelled++;
        shownSince = double.NaN;
    }

    private bool WatchesToTheEnd() => dice.Next(5) != 0;

    /// <summary>
    /// The rows of the page that a video pays for and that show now; a card that is sold out, or not on sale today, lies under
    /// its mask.
    /// </summary>
    private static List<Button> VideoRows()
    {
        var store = UI_Store.me.OrNull();
        IEnumerable<Button?> cards = (store?.purchaseController?.products ?? [])
            .Where(product => product.obj_root is { } root && Widgets.IsShown(root)
                && !(product.obj_buyOver is { } over && Widgets.IsShown(over)))
            .Select(product => product.storeHead?.btn_buy ?? product.btn_buy);
        IEnumerable<Button?> boxes = Scenes.FindAll<UI_TimeBox>()
            .Where(box => box.Node.ActiveInHierarchy && box._remain > 0 && box.State is "AD" or "free")
            .Select(box => box.btn_buy);
        return [.. cards.Concat(boxes).OfType<Button>().Where(button => Widgets.IsShown(button.Node))];
    }

    /// <summary>One visit, a frame a step; it yields false once it has given up or ended.</summary>
    private IEnumerator<bool> Visit(LobbyManager lobby)
    {
        lobby.CallMall();
        for (double end = Seconds + LongestLoadSeconds; !IsStoreShown || UI_Store.me is not { b_moneyStoreInitialized: true };)
        {
            if (Seconds > end) yield break;
            yield return true;
        }
        // The rows come on section by section once the page is made.
        foreach (bool wait in Until(() => VideoRows().Count > 0, 5)) yield return wait;

        var rows = VideoRows();
        if (rows.Count > 0 && rows[dice.Next(rows.Count)] is var buy)
        {
            // The boxes and the diamonds lie below the day's offers: she scrolls down to them.
            foreach (bool step in ScrollTo(buy.Node)) yield return step;
            // A row takes a few videos; each counts, and the last one redeems it. She watches on until it pays, or stops.
            for (int view = 0; view < MostViewsAVisit && Widgets.IsReachable(buy.Node); view++)
            {
                Tapping?.Invoke(buy.Node.Path);
                game.Tap(buy);
                RowsTapped++;
                // A row that is sold out or still waits for its answer says so, and opens no video.
                foreach (bool wait in Until(() => IsVideoShown, 3)) yield return wait;
                if (!IsVideoShown) break;
                bool finish = WatchesToTheEnd();
                foreach (bool wait in Until(() => { AnswerVideo(finish); return !IsVideoShown; }, VideoSeconds + LongestStepSeconds))
                    yield return wait;
                if (!finish || IsVideoShown) break;
                foreach (bool wait in Until(() => Widgets.Reachable("MP_ItemShow/buttonOK") is not null, 4)) yield return wait;
                if (Widgets.Reachable("MP_ItemShow/buttonOK") is not null) break;
            }
        }

        foreach (string close in (string[])["MP_ItemShow/buttonOK", "MP_PopCom/buttonOK"])
        {
            if (Widgets.Reachable(close) is { } button) game.Tap(button);
            yield return true;
        }
        lobby.CloseMall();
    }
}
