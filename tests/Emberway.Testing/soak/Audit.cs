namespace Emberway.Testing.Soak;

using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Backend.Progression;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Progression;
using Emberway.Rules.Session;
using Emberway.Testing.Scenario;

/// <summary>What must hold once the faults have stopped and the game has had time to recover.</summary>
public sealed class Audit(Scenario game, Ledger ledger)
{
    /// <summary>The fight is on, and no fade covers the screen.</summary>
    public bool IsFightCalm =>
        game.IsInLobby && LobbyIdleBattleController.me.OrNull() is { IsRunning: true, IsGuideTransitionActive: false };

    /// <summary>Nothing is left that time alone should put right.</summary>
    public bool IsDrained => !Leftovers().Any() && game.OnServer(SavedPosition) == PlayedPosition;

    private static SaveManager Save => SaveManager.me!;

    private static ForgeLoopController Forge => ForgeLoopController.me!;

    private static LobbyIdleBattleController Battle => LobbyIdleBattleController.me!;

    private static string PlayedPosition => $"{Battle.CurrentChapter}-{Battle.CurrentStage}/{Battle.CurrentSubStage}, "
        + $"cleared {Battle.HighestCompletedChapter}-{Battle.HighestCompletedStage}";

    /// <summary>One line for each thing that is wrong. Each begins with the name of its check.</summary>
    public List<string> Findings() => !IsFightCalm
        ? ["Stuck: the game is not back in its fight"]
        : [.. ledger.Findings, .. Leftovers(), .. game.BoundsMet.Select(line => $"Bounded: {line}"), .. Damage(),
            .. game.OnServer(call => Disagreements(call).Concat(Losses(call)).ToList())];

    /// <summary>A file or a journal's entry that a start read as damaged, as a write that a full disk tore would leave it.</summary>
    private IEnumerable<string> Damage() =>
        game.Warnings.Where(line => line.Contains(" is damaged", StringComparison.Ordinal)).Distinct()
            .Select(line => $"Damaged: {line.Split('\n')[0]}");

    private IEnumerable<string> Leftovers()
    {
        // A game that has just been started again may show its fight a frame before its save is back.
        if (SaveManager.me.OrNull() is null)
        {
            yield return "Not drained: the save is not loaded";
            yield break;
        }

        if (Save.dic_readyUpServerItems.Count > 0 || !Save.IsGenericCoinUploadIdle()) yield return "Not drained: coins";
        if (MainLoopTaskProgress.HasPendingOperations || !MainLoopTaskProgress.HasServerData
            || MainLoopTaskProgress.IsSyncBlocked)
            yield return $"Not drained: tasks ({MainLoopTaskProgress.LastError})";
        if (DiaAttUpProgress.HasPendingOperations || !DiaAttUpProgress.HasServerData) yield return "Not drained: attributes";
        if (PlayFabManager.me!.HasPendingAutoIncomeClaim) yield return "Not drained: idle income";
        // The link is quiet while a failed call waits to be sent again, but its last send may have moved what the game
        // learns only from the next one's answer.
        if (PlayFabManager.me.CallsBetweenTries > 0) yield return $"Not drained: {PlayFabManager.me.CallsBetweenTries} calls between their tries";
        if (Forge.HasDeferredSync || Forge.IsStateReadOwed || !Forge.CanAcceptInput) yield return "Not drained: forge";
        if (StoredForgeJournal() is not { list_operations: [], pendingUpgrade: null, outstandingUpgrade: null })
            yield return "Not drained: the forge's stored journal";

        foreach (string leftover in Collections.Leftovers().Concat(Dungeons.Leftovers()).Concat(Store.Leftovers())
            .Concat(Activities.Leftovers()))
            yield return leftover;
        if (ledger.HasDungeonDayUnheard) yield return "Not drained: dungeons (the new day's keys)";
        if (IsSignInDayTurning) yield return "Not drained: the sign-in's new day";

        if (SaveManager.b_upCoinDoing || !IsCurrencyTurnFree())
            yield return "Turn held: no other feature can have the currencies";

        var ui = UIManager.uiManager!;
        Node? cover = Array.Find([ui.waitPannle, ui.waitBuyPannle, ui.maskCanvas, ui.black], mask => mask is { Active: true });
        if (cover is not null || UIManager.openWait || Forge.IsWaitingForForgeResult)
            yield return $"Mask up: {cover?.Name ?? "a wait"}";
        else if (Scenes.Find<ForgeLobbyView>()?.btn_upgrade.Node is { } button && !Widgets.IsReachable(button))
            yield return $"Mask up: {Canvases.HitTest(Canvases.ScreenCenter(button))?.Path}";
    }

    /// <summary>
    /// The game reckons the server's clock from the time in the login's answer, which is cut to the second, and from when
    /// that answer came, which a storm's link may have held back: just after the server's midnight the sign-in's next day
    /// may still be closed on the device, and opens by itself within that much and the lobby's next look.
    /// </summary>
    private bool IsSignInDayTurning
    {
        get
        {
            DateTime now = game.ServerClock.Now.UtcDateTime;
            return now - ServerDay.Start(now) < TimeSpan.FromSeconds(Mishaps.LongestDelay + 2);
        }
    }

    private static ForgeOperationJournalData StoredForgeJournal() =>
        ForgeOperationJournal.StoreOf(PlayFabManager.playfabID).Read("") ?? new();

    private static bool IsCurrencyTurnFree() =>
        Save.TryBeginExternalCurrencySync(out string? token, b_deferQueuedCoins: true) && Save.EndExternalCurrencySync(token);

    private static string SavedPosition(Call call) =>
        $"{MainlinePosition.Current(call)}/{call.Section<MainlineRecord>().subStage}, cleared {MainlinePosition.Completed(call)}";

    private static string UpgradeOf(ForgeSaveData state) =>
        $"{state.forgeIndex}.{state.forgeUpgradeTier} until {state.forgeUpgradeFinishUnixSeconds}"
        + (state.forgeUpgradeCompletionPending ? " done" : "");

    private static string Describe(ForgeEquipmentInstance? item) => item is null ? "nothing" : Json.Write(item);

    private static int SavedLevel(Call call, int attribute) =>
        call.Section<AttributeLevels>().levels.GetValueOrDefault(attribute);

    /// <summary>A level to clear has no progress of its own.</summary>
    private static int CountedProgress =>
        MainLoopTaskProgress.CurrentTaskType == MainLoopTaskType.ClearMainline ? 0 : MainLoopTaskProgress.CurrentProgress;

    /// <summary>The account's other device, whose changes the game may not have heard of yet.</summary>
    public SecondDevice? Elsewhere { get; set; }

    private IEnumerable<string> Disagreements(Call call)
    {
        var (forge, tasks, items) = (new Smithy(call).State, call.Section<MainTaskChain>(), call.Account.Items);
        List<(string What, object Game, object Server)> facts =
        [
            .. Enumerable.Range(0, ItemIds.Highest + 1).Select(id => ($"item {id}", Save.GetLocalItemCount(id), items.Count(id))),
            // With no spend left unconfirmed, nothing is owed: an amount left would eat the next gain of the item.
            .. Enumerable.Range(0, ItemIds.Highest + 1)
                .Select(id => ($"item {id} owed by its next gain", Save.GetSpendShortfall(id), 0L)),
            .. Enum.GetValues<EquipmentSlot>().Select(slot =>
                ($"gear {slot}", Describe(Forge.State.GetEquipped(slot)), Describe(forge.GetEquipped(slot)))),
            .. DiaAttUpCatalog.Rules.AttributeIDs.Select(id =>
                ($"attribute {id}", DiaAttUpProgress.GetLevel(id), SavedLevel(call, id))),
            ("items forged", Forge.State.totalForgeCount, forge.totalForgeCount),
            ("forge level", UpgradeOf(Forge.State), UpgradeOf(forge)),
            ("position", PlayedPosition, SavedPosition(call)),
            ("task", (MainLoopTaskProgress.TaskSerial, CountedProgress), (tasks.serial, tasks.progress)),
            Ledger.WaitingFirstPayRewards(forge),
            .. Collections.Facts(call),
            .. Dungeons.Facts(call),
            .. Activities.Facts(call),
        ];
        return facts.Where(fact => !fact.Game.Equals(fact.Server) && Elsewhere?.Explains(fact.What, fact.Game, fact.Server) != true)
            .Select(fact => $"Disagree: {fact.What} is {fact.Game} in the game and {fact.Server} on the server");
    }

    private static long SpentOnAttributes(Call call) => call.Section<AttributeLevels>().levels.Sum(attribute =>
        Enumerable.Range(0, attribute.Value).Sum(level =>
        {
            DiaAttUpCatalog.Rules.TryGetUpgradeStage(attribute.Key, level, out var stage, out int previousMax);
            return (long)DiaAttUpRules.UpgradeCost(stage, level, previousMax);
        }));

    private IEnumerable<string> Losses(Call call)
    {
        var (forge, tasks, items) = (new Smithy(call).State, call.Section<MainTaskChain>(), call.Account.Items);
        ledger.TakeBackDroppedOperations();
        ledger.WatchTakenBack();
        long Owed(int id) => ledger.Balances.GetValueOrDefault(id) - (id == ItemIds.GreenDiamond ? SpentOnAttributes(call) : 0);
        List<(string What, long Owed, long Held)> sums =
        [
            .. Enumerable.Range(0, ItemIds.Highest + 1).Select(id => ($"item {id}", Owed(id), items.Count(id))),
            .. ledger.Attributes.Select(seen => ($"attribute {seen.Key}", seen.Value, SavedLevel(call, seen.Key))),
            ("items forged", ledger.ForgeCount, forge.totalForgeCount),
            ("task", ledger.TaskSerial, tasks.serial),
            ("task progress", ledger.TaskProgress, tasks.progress),
            .. ledger.DungeonVictories.Select(won =>
                ($"dungeon {won.Key} cleared", (long)won.Value, (long)call.Section<DungeonState>().HighestCleared(won.Key))),
        ];
        foreach (var (what, owed, held) in sums.Where(sum => sum.Owed != sum.Held && !ledger.Forgives(sum.What, sum.Owed, sum.Held)))
            yield return $"{(held > owed ? "Paid twice" : "Lost")}: {what} is {held} on the server and {owed} in the ledger";
        ledger.MayBeLost.Clear();

        foreach (string order in ledger.UndeliveredOrders(call)) yield return order;

        foreach (string reward in ledger.LostFirstPayRewards(forge))
            yield return $"Lost: the first purchase's reward {reward} is neither journaled nor waiting in the forge";

        foreach (var (slot, item) in ledger.Gear)
            if (Describe(forge.GetEquipped(slot)) != Describe(item))
                yield return $"Lost: gear {slot} is {Describe(forge.GetEquipped(slot))} and not {Describe(item)}";

        string level = UpgradeOf(forge);
        if (LevelOf(ledger.Upgrade) != level && !ledger.ForgivesUpgrade(step => LevelOf(step) == level))
            yield return $"Lost: forge level is {level}, not {LevelOf(ledger.Upgrade)}";
        ledger.ForgetForgeAllowances();
    }

    private static string LevelOf(ForgeUpgradeSnapshot step)
    {
        var journaled = new ForgeSaveData();
        step.ApplyTo(journaled);
        return UpgradeOf(journaled);
    }
}
