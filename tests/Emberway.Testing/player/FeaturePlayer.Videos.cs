namespace Emberway.Testing.Player;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Scenario;

// The rewarded videos that the game offers, watched to their end within the day's limits, one now and then, as a person who
// watches them does.
public sealed partial class FeaturePlayer
{
    /// <summary>How long a video plays before its sheet lets her finish it.</summary>
    public const double VideoSeconds = 30;

    /// <summary>A person watches a video now and then, for what it brings, not one after another.</summary>
    public const double VideoRestSeconds = 240;

    private static readonly string[] storeBoxes = [UI_TimeBox.Gold, UI_TimeBox.Diamond];

    private double videoSecondsInErrand, nextVideo;

    /// <summary>How long it rests after a video before it watches another.</summary>
    public double SecondsBetweenVideos { get; init; } = VideoRestSeconds;

    /// <summary>Whether it watches the videos that the game offers for a reward; the soak's player leaves them.</summary>
    public bool WatchesVideos { get; init; }

    /// <summary>The videos that it has watched to their end.</summary>
    public int VideosWatched { get; private set; }

    /// <summary>The videos left today: the idle income's bonus and the store's gold and diamond boxes after their free one.</summary>
    public static int VideosLeft => IdleVideosLeft + storeBoxes.Sum(box => Math.Min(BoxClaimsLeft(box), UI_TimeBox._maxNoCdCount - 1));

    /// <summary>Challenges or sweeps that the keys held would pay for, in the dungeons that are open.</summary>
    public static int KeysLeft => Enum.GetValues<LobbyDungeonType>().Select(Dungeon)
        .Where(dungeon => dungeon is { IsUnlocked: true, KeyCost: > 0 })
        .Sum(dungeon => dungeon.KeyCount / dungeon.KeyCost);

    public static int Stamina => SaveManager.me.OrNull()?.GetLocalItemCount(ItemIds.Stamina) ?? 0;

    /// <summary>Duels that the tickets pay for; at least one on a day whose tickets the arena's data has not brought yet.</summary>
    public static int ArenaTicketsLeft => ArenaProgress.HasTicketsToSpend ? Math.Max(1, ArenaProgress.Tickets) : 0;

    /// <summary>The pages of claims whose entry shows a red point, the idle income's too: a claim waits there.</summary>
    public IEnumerable<string> MarkedClaims => Playable().Where(feature => feature.Play == claimsPlay
            && Entry(feature.Entry) is { } entry && IsOpen(entry) && IsMarked(entry)).Select(feature => feature.Name)
        .Concat(LobbyManager.me.OrNull()?.redPoint_out_autoIncome is { } point && Widgets.IsShown(point) ? ["idle income"] : []);

    private static bool HasStoreBoxWork() => storeBoxes.Any(box => BoxClaimsLeft(box) > 0);

    /// <summary>A box of the day not yet opened is free: it takes no video.</summary>
    private static bool HasFreeBox() => storeBoxes.Any(box => BoxClaimsLeft(box) >= UI_TimeBox._maxNoCdCount);

    private bool MayWatchVideo => seconds >= nextVideo;

    private static bool OffersVideos => ADManager.me.OrNull() is { OffersRewards: true };

    private static int IdleVideosLeft => IdleSnapshot.Current.AdRemainingCount;

    /// <summary>What the server said at login is left of a box today, counted down as its claims are granted.</summary>
    private static int BoxClaimsLeft(string box) =>
        SaveManager.me.OrNull()?.dic_saveTime_data.GetValueOrDefault(box + "_noCDCountRemain") is { } text
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int left)
            ? left
            : UI_TimeBox._maxNoCdCount;

    private static bool IsVideoShown => NativeSheet.Current is not null && Reachable("btn_finish") is not null;

    /// <summary>Watches the video that her tap opened, if one did, for its length, and finishes it.</summary>
    private IEnumerable<Node?> WatchVideo()
    {
        foreach (var wait in Await(() => NativeSheet.Current is not null, most: 3)) yield return wait;
        if (!IsVideoShown) yield break;
        videoSecondsInErrand += VideoSeconds;
        foreach (var wait in Await(() => false, most: VideoSeconds)) yield return wait;
        foreach (var step in TapWhile(() => IsVideoShown, () => Reachable("btn_finish"), most: 5)) yield return step;
        if (IsVideoShown) yield break;
        VideosWatched++;
        nextVideo = seconds + SecondsBetweenVideos;
    }

    /// <summary>The idle income's bonus: half an hour of it for a video, a few times a day.</summary>
    private IEnumerator<Node?> PlayIdleVideos()
    {
        foreach (var wait in Await(() => Reachable("btn_adReward") is not null && !PlayFabManager.b_getAutoIncomeDoing, most: 5))
            yield return wait;
        while (MayWatchVideo && IdleVideosLeft > 0 && Reachable("btn_adReward") is { } button)
        {
            var (left, watched) = (IdleVideosLeft, VideosWatched);
            yield return button;
            foreach (var step in WatchVideo()) yield return step;
            if (VideosWatched == watched) break;
            foreach (var wait in Await(() => IdleVideosLeft < left, most: 10)) yield return wait;
            if (IdleVideosLeft >= left) break;
            Paid();
            foreach (var step in CloseRewardPopup()) yield return step;
        }
        yield return Reachable("MP_AutoIncome/btn_close");
    }

    /// <summary>The store's gold and diamond boxes: the first of a day free, the others each for a video.</summary>
    private IEnumerator<Node?> PlayStoreVideos()
    {
        UI_TimeBox? Box(string type) => Widgets.Named(type == UI_TimeBox.Gold ? "box_gold" : "box_diamond")
            .Select(node => node.Get<UI_TimeBox>()).FirstOrDefault(box => box is { State.Length: > 0 });
        foreach (var wait in Await(() => storeBoxes.All(type => Box(type) is not null), most: 10)) yield return wait;
        foreach (string type in storeBoxes)
        {
            for (int claim = 0; claim < UI_TimeBox._maxNoCdCount && Box(type) is { btn_buy: { } buy } box
                && (box.State == "free" || (box.State == "AD" && WatchesVideos && OffersVideos && MayWatchVideo)); claim++)
            {
                // The boxes lie below the day's offers: she scrolls down to them.
                if (!Widgets.IsReachable(buy.Node)) buy.Node.GetAbove<ScrollView>()?.ScrollTo(buy.Node);
                int left = box._remain;
                yield return buy.Node;
                foreach (var step in WatchVideo()) yield return step;
                foreach (var wait in Await(() => box._remain < left, most: 10)) yield return wait;
                if (box._remain >= left) break;
                Paid();
                foreach (var step in CloseRewardPopup()) yield return step;
            }
        }
        // The store is a page of the lobby's bar: she leaves it by the bar's way back to the road.
        yield return Entry("btn_out_mainBattle")?.Node;
    }

    /// <summary>Waits a moment for the popup of granted rewards, and closes it by its button.</summary>
    private IEnumerable<Node?> CloseRewardPopup()
    {
        foreach (var wait in Await(() => IsRewardShown, most: 3)) yield return wait;
        foreach (var step in DismissRewardPopup()) yield return step;
    }

    /// <summary>Taps the popup of granted rewards shut, if it shows.</summary>
    private IEnumerable<Node?> DismissRewardPopup() => TapWhile(() => IsRewardShown, () => RewardPopup!.buttonOK.Node, most: 5);
}
