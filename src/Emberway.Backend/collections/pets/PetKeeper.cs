namespace Emberway.Backend.Collections.Pets;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;

/// <summary>
/// One account's pets and research for the length of a call, with the rules' view of the account. Open it anew after a
/// rollback.
/// </summary>
public sealed class PetKeeper : IPetContext
{
    public const int TicketTarget = 50;
    public const int TicketRefillBelow = 10;

    /// <summary>How old a timer that the game started may be and still count from the game's time.</summary>
    public const int LongestClaimedStartAgeSeconds = 120;

    /// <summary>Ad speed-ups of research granted in a day; no ad can be proved, so they are bounded instead.</summary>
    public const int AdSpeedUpsPerDay = TechRules.AdSpeedUpsPerDay;

    /// <param name="random">
    /// Where tickets and ids come from: by default a cryptographic source, whatever the server's seed, since players see
    /// their tickets in advance and other features' seeded draws must not shift with the pets' calls.
    /// </param>
    public PetKeeper(Call call, MainlineNode? claimedCompleted = null, Random? random = null)
    {
        Call = call;
        Random = random ?? call.TicketRandom;
        Pets = CatalogOf(call);
        Research = call.Section<TechResearch>();
        Tech = new TechModifiers(TechResearch.CatalogOf(call), Research.levels);
        Stored = call.Section<PetAccount>();
        Completed = ClaimedMainline.BoundBySave(call, claimedCompleted);
        if (Stored.interactionEpoch == "") Stored.interactionEpoch = Random.GetHexString(32, lowercase: true);
        State = Stored.state ??= new PetCollectionState { openHatchSlotCount = Pets.InitialHatchSlotCount };
        State.Repair(Pets);

        // A ticket of another epoch or of older tables can no longer be used, and the game drops it: kept at the head of
        // the list, it would stand before every catch for good, and no refill would replace it.
        State.rollTickets.RemoveAll(ticket => ticket is null || !ticket.IsValid(State.ticketEpoch, Pets.ConfigVersion));
    }

    public Call Call { get; }
    public Random Random { get; }
    public PetCatalog Pets { get; }
    public TechModifiers Tech { get; }
    public TechResearch Research { get; }
    public PetAccount Stored { get; }
    public PetCollectionState State { get; }

    /// <summary>The completed mainline node by which pets and their slots open.</summary>
    public MainlineNode Completed { get; }

    public long Now => Call.NowSeconds;

    public bool IsAuthoritative => true;

    public bool IsOpen => Completed.HasReached(Pets.UnlockNode);

    public int OpenEquipSlotCount => Pets.GetOpenEquipSlotCount(Completed);

    public ItemBalances Items => Call.Account.Items;

    public int PotionItemID => Math.Max(1, Tech.Catalog.Rule.potionItemID);

    public static bool IsAvailable(Call call) => CatalogOf(call).IsReady && TechResearch.CatalogOf(call).IsReady;

    public static PetCatalog CatalogOf(Call call) => call.Tables.Derived(tables => new PetCatalog(PetTableSet.From(tables)));

    public int Count(int itemID) => Items.Count(itemID);

    public bool TrySpend(int itemID, int amount) => Items.TrySpend(itemID, amount);

    public long StartOf(long claimedStartUnixSeconds) =>
        claimedStartUnixSeconds <= Now && claimedStartUnixSeconds >= Now - LongestClaimedStartAgeSeconds
            ? claimedStartUnixSeconds : Now;

    public bool TryUseAdSpeedUp()
    {
        if (!Call.Server.Options.AdPaidEdition) return false;
        // Only a later day gives the videos back: a clock set back a day and forward again is no new day.
        if (Call.Today > Research.adDay) (Research.adDay, Research.adSpeedUps) = (Call.Today, 0);
        if (Research.adSpeedUps >= AdSpeedUpsPerDay) return false;
        Research.adSpeedUps++;
        return true;
    }

    /// <summary>Tops the tickets up when the game asks or they run low.</summary>
    public void RefillTickets(int wanted)
    {
        if (wanted <= 0 && State.rollTickets.Count >= TicketRefillBelow) return;
        var random = Random;
        while (State.rollTickets.Count < TicketTarget)
        {
            State.rollTickets.Add(new PetCollectionRollTicket
            {
                ticketEpoch = State.ticketEpoch,
                ticketSeq = Stored.nextTicketSeq++,
                configVersion = Pets.ConfigVersion,
                nonce = random.GetHexString(16, lowercase: true),
                qualityRoll = random.Next(),
                petRoll = random.Next(),
                revealVersion = PetCollectionRollTicket.CurrentRevealVersion,
                bonusRoll = random.Next(),
                bonusPetRoll = random.Next(),
            });
        }
    }

    /// <summary>A change that is kept: the game can tell its reply from older ones.</summary>
    public void Commit() => Stored.interactionRevision++;

    /// <summary>
    /// Every reply carries the whole state, refusals too, so that the game can line up with it, and the digests of the
    /// operations applied lately.
    /// </summary>
    public Dictionary<string, object?> Reply(string error = "", bool notCommitted = false)
    {
        State.ackedOpSeq = Math.Max(0, State.ackedOpSeq);
        State.interactionEpoch = Stored.interactionEpoch;
        State.interactionRevision = Stored.interactionRevision;
        return new()
        {
            ["success"] = error == "",
            ["error"] = error,
            ["state"] = State,
            ["interactionProtocol"] = 1,
            ["revealVersion"] = PetCollectionRollTicket.CurrentRevealVersion,
            ["captureItemCount"] = Items.Count(Pets.CaptureItemID),
            ["diamondCount"] = Items.Count(Pets.DiamondItemID),
            ["serverUnixSeconds"] = Now,
            ["techTree"] = TechReply(""),
            ["mutationNotCommitted"] = notCommitted,
            // A read that reaches the game before its journal's batch tells it which of its numbers another device took.
            ["appliedOperations"] = Stored.appliedOperations,
        };
    }

    /// <summary>The tech tree's snapshot, as a pet reply carries it and the research functions answer it.</summary>
    public object TechReply(string error) => new
    {
        success = error == "",
        error,
        state = new
        {
            levels = Research.levels, research = Research.research, interactionRevision = Stored.interactionRevision,
            // The day's videos, so that the game offers no speed-up that the server would refuse.
            Research.adDay, Research.adSpeedUps,
        },
        serverUnixSeconds = Now,
        potionCount = Items.Count(PotionItemID),
        diamondChanged = true,
        diamondCount = Items.Count(ItemIds.Diamond),
    };
}
