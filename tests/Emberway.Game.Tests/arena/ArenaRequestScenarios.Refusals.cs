namespace Emberway.Game.Tests.Arena;

using Emberway.Core.Json;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Arena;
using Emberway.Rules.Data.Tables;

/// <summary>What the arena's requests refuse themselves, and which of the server's refusals they try again.</summary>
public sealed partial class ArenaRequestScenarios
{
    /// <summary>
    /// A refusal of a save that failed, or of a server that could not be reached behind ours, may pass on a resend: it is
    /// tried thrice in all, under one operation. Any other refusal is final at once. Each says why in the player's words.
    /// </summary>
    [Theory]
    [InlineData("arena_save_failed", 3, "L_arena_save_retry")]
    [InlineData("arena_server_unavailable", 3, "L_loc_connection_failed")]
    [InlineData("arena_tickets_empty", 1, "L_arena_ticket_short")]
    [InlineData("arena_run_active", 1, "L_arena_result_unconfirmed")]
    public void OnlyARefusalWorthTryingAgainIsSentAgain(string code, int sends, string term)
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Game.AllowError("RefreshArenaOpponents");
        Game.Link.Impostor = sent => sent.Name != "RefreshArenaOpponents"
            ? null
            : new JsonObject { ["success"] = false, ["errorCode"] = code, ["error"] = code, ["retryAfterSeconds"] = 0 };

        Assert.Equal((false, LG.St(term)), Request(Client.Server_RefreshArenaOpponents, seconds: 60));

        var sent = Game.Link.CallsTo("RefreshArenaOpponents");
        Assert.Equal(sends, sent.Count);
        Assert.Single(sent.Select(call => call.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.False(Client.IsArenaRequestInFlight);
        Game.Link.Impostor = null;
    }

    /// <summary>A request that lacks what names its subject is refused before it takes the slot, and nothing is sent.</summary>
    [Fact]
    public void ARequestWithABlankSubjectIsRefusedUnsent()
    {
        EnterQuietLobby();
        int ArenaCalls() => Game.Link.Sent.Count(call => call.Name.Contains("Arena", StringComparison.Ordinal));
        int sent = ArenaCalls();
        var refusals = new List<(string Term, string Heard)>();
        Client.Server_BeginArenaChallenge(" ", (_, error, _) => refusals.Add(("L_arena_opponent_invalid", error)));
        Client.Server_CompleteArenaChallenge("", ArenaBattleEndReason.Victory, (_, error) => refusals.Add(("L_arena_token_empty", error)));
        Client.Server_ClaimArenaReward(ArenaRewardType.Daily, null, (_, error) => refusals.Add(("L_arena_reward_batch_invalid", error)));
        Client.Server_AcknowledgeArenaSeasonSettlement("", (_, error) => refusals.Add(("L_arena_season_batch_invalid", error)));
        Client.Server_GetArenaPlayerProfile(" ", (_, error, _) => refusals.Add(("L_arena_invalid_player", error)));
        Client.Server_GetArenaBotProfile(default, (_, error, _) => refusals.Add(("L_arena_ai_expired", error)));

        Assert.All(refusals, refusal => Assert.Equal(LG.St(refusal.Term), refusal.Heard));
        Assert.Equal(6, refusals.Count);
        Assert.False(Client.IsArenaRequestInFlight);
        Assert.Null(Client.LoadArenaPendingSettlement());
        Game.Run(1);
        Assert.Equal(sent, ArenaCalls());
    }
}
