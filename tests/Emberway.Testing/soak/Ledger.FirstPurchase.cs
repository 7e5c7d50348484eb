namespace Emberway.Testing.Soak;

using Emberway.Backend.Forge;
using Emberway.Game.Forge;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;

// The first purchase: a stage is a paid order (Ledger.Store), and its claim grants one or two tickets of fixed equipment in
// the forge's state. The forge shows them one at a time and journals each as a forged item. Every ticket granted is owed
// once: as an item in the journal, or as a ticket that still waits in the forge's state, on both sides alike.
public sealed partial class Ledger
{
    /// <summary>The tickets that claims granted, by their id, with the stage's reward that each stands for.</summary>
    private readonly Dictionary<string, string> firstPayRewards = [];

    /// <summary>The rewards that the server has granted and that reached neither the journal nor the server's queue.</summary>
    public IEnumerable<string> LostFirstPayRewards(ForgeSaveData server) => firstPayRewards
        .Where(reward => !settledItems.ContainsKey(reward.Key) && !server.rollTickets.Exists(ticket => ticket.instanceId == reward.Key))
        .Select(reward => reward.Value);

    /// <summary>The first purchase's tickets that wait to be shown, as the game's forge and the server's hold them.</summary>
    public static (string What, object Game, object Server) WaitingFirstPayRewards(ForgeSaveData server) =>
        ("first purchase rewards waiting", Waiting(ForgeLoopController.me!.State), Waiting(server));

    private static string Waiting(ForgeSaveData state) =>
        string.Join(' ', state.rollTickets.Where(ticket => ticket.IsFirstPayReward).Select(ticket => ticket.grantId).Order());

    private void OpenFirstPayRewards(ForgeSaveData state)
    {
        foreach (var ticket in state.rollTickets.Where(ticket => ticket.IsFirstPayReward)) firstPayRewards[ticket.instanceId] = ticket.grantId;
    }

    /// <summary>A claim, new or repeated, reaches the server: what it granted now waits in the server's forge.</summary>
    private void BookFirstPayClaim(SentCall call)
    {
        if (call.Name != PlayFabManager.FirstPayClaimFunction || player == "") return;
        var granted = game.Server.WithAccount(player, account =>
            new Smithy(account).State.rollTickets.Where(ticket => ticket.IsFirstPayReward).ToList());
        foreach (var ticket in granted.Where(ticket => !firstPayRewards.ContainsKey(ticket.instanceId)))
        {
            if (firstPayRewards.ContainsValue(ticket.grantId))
                Findings.Add($"Paid twice: the first purchase's reward {ticket.grantId} was granted again");
            firstPayRewards[ticket.instanceId] = ticket.grantId;
            Count("first purchase rewards granted");
        }
    }

    private bool IsFirstPayReward(ForgePendingOperation operation) => firstPayRewards.ContainsKey(operation.expectedInstanceId);

    /// <summary>
    /// Notes the rewards that the game's forge holds. One that waited in its state is shown as the forge starts, before the
    /// ledger can hear of it, so what it shows is taken as its item.
    /// </summary>
    private void WatchFirstPayRewards(ForgeLoopController forge)
    {
        foreach (var ticket in forge.State.rollTickets.Where(ticket => ticket.IsFirstPayReward))
            firstPayRewards.TryAdd(ticket.instanceId, ticket.grantId);
        if (forge.PendingEquipment is { } item && firstPayRewards.ContainsKey(item.instanceId) && !shownItems.ContainsKey(item.instanceId))
            shownItems[item.instanceId] = new ForgeRollOutcome(ForgeOperationStatus.Success, item.Clone());
    }
}
