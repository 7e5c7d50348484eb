namespace Emberway.Backend.Collections.Skills;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Lobby;

/// <summary>One account's skills for the length of a call, with the rules' view of the account. Open it anew after a rollback.</summary>
public sealed class SkillKeeper : ISkillContext
{
    public const int TicketTarget = 50;
    public const int TicketRefillBelow = 10;

    /// <param name="random">
    /// Where tickets come from: by default a cryptographic source, whatever the server's seed, since players see their
    /// tickets in advance and other features' seeded draws must not shift with the skills' calls.
    /// </param>
    public SkillKeeper(Call call, MainlineNode? claimedCompleted = null, Random? random = null)
    {
        Call = call;
        Random = random ?? call.TicketRandom;
        Skills = CatalogOf(call);
        Tech = new TechModifiers(TechResearch.CatalogOf(call), call.Section<TechResearch>().levels);
        Stored = call.Section<SkillAccount>();
        Completed = ClaimedMainline.BoundBySave(call, claimedCompleted);
        State = Stored.state ??= new SkillCollectionState();
        State.Repair();

        // A ticket of another epoch or of older tables can no longer be used; the game drops such tickets too.
        State.rollTickets.RemoveAll(ticket => !ticket.IsValid(State.ticketEpoch, Skills.ConfigVersion));
    }

    public Call Call { get; }
    public Random Random { get; }
    public SkillCatalog Skills { get; }
    public ITechModifiers Tech { get; }
    public SkillAccount Stored { get; }
    public SkillCollectionState State { get; }

    /// <summary>The completed mainline node by which the equip slots open.</summary>
    public MainlineNode Completed { get; }

    public int OpenEquipSlotCount => Skills.GetOpenSlotCount(Completed);

    public ItemBalances Items => Call.Account.Items;

    public static SkillCatalog CatalogOf(Call call) => call.Tables.Derived(tables => new SkillCatalog(SkillTableSet.From(tables)));

    public int Count(int itemID) => Items.Count(itemID);

    public bool TrySpend(int itemID, int amount) => Items.TrySpend(itemID, amount);

    /// <summary>Tops the tickets up to the target when the game asks or they run low.</summary>
    public void RefillTickets(int wanted)
    {
        if (wanted <= 0 && State.rollTickets.Count >= TicketRefillBelow) return;
        while (State.rollTickets.Count < TicketTarget)
        {
            State.rollTickets.Add(new SkillCollectionRollTicket
            {
                ticketEpoch = State.ticketEpoch,
                ticketSeq = Stored.nextTicketSeq++,
                configVersion = Skills.ConfigVersion,
                nonce = Random.GetHexString(16, lowercase: true),
                qualityRoll = Random.Next(),
                skillRoll = Random.Next(),
            });
        }
    }

    /// <summary>Every reply carries the whole state and the ticket balance, refusals too, so that the game can line up with it.</summary>
    public Dictionary<string, object?> Reply(string error = "") => new()
    {
        ["success"] = error == "",
        ["error"] = error,
        ["retryAfterSeconds"] = 0,
        ["ticketCount"] = Items.Count(Skills.TicketItemID),
        ["state"] = State,
        // A read that reaches the game before its journal's batch tells it which of its numbers another device took.
        ["appliedOperations"] = Stored.appliedOperations,
    };
}
