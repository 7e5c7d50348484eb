/*
 * Drives the arena's loadout replies from request to stored result. The request scenarios enter a
 * quiet lobby and send through PlayFabManager.me, with Request turning the callback into a value
 * that can be checked. Two of them then take the raw reply with Call, change one member in a copy
 * and hand it straight to the ArenaProgress parsers, so that a refusal has a single cause. The
 * last two facts send no profile request: they check the catalog of bot loadouts and the scale
 * that ArenaBotStatCalculator works out from them.
 */
namespace Emberway.Game.Tests.Arena;

using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;
using Emberway.Rules.Data.Tables;

/// <summary>The loadout replies of the role details and the duel, fed with what our own server answers.</summary>
public sealed class ArenaProfileScenarios : ArenaScenario
{
    /// <summary>
    /// Works in three steps: a good reply is stored, a request for an unknown player stores
    /// nothing, and altered copies of the good reply are refused while the stored object stays in
    /// place.
    /// </summary>
    [Fact]
    public void ThePlayersOwnProfileIsKeptWhileAnotherPlayersOrAnOlderOneIsRefused()
    {
        EnterQuietLobby();
        string me = PlayFabManager.playfabID;
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        Assert.True(ArenaPlayerRuntimeTable.TryGet(me, out var summary));
        // The full arena data brings only a summary row with the rank. No detailed profile exists
        // for the player until one is requested, which the false in the pair states.
        Assert.Equal((ArenaProgress.GetPlayerRank(), false), (summary.Data.arenaRank, ArenaPlayerRuntimeTable.TryGetProfile(me, out _)));

        var (ok, _, profile) = Request<ArenaPlayerProfile>(done => PlayFabManager.me!.Server_GetArenaPlayerProfile(me, done));
        Assert.True(ok, ArenaProgress.LastServerError);
        Assert.Equal((me, 8, 13), (profile!.PlayerID, profile.EquipmentItemIDs.Length, profile.RareValues.Length));
        Assert.True(ArenaPlayerRuntimeTable.TryGetProfile(me, out var kept));
        // Same, not Equal: the table must hold the very object the callback was given, because the
        // loop below uses identity to show that a refusal did not replace it.
        Assert.Same(profile, kept);

        var (otherOk, otherError, _) = Request<ArenaPlayerProfile>(done => PlayFabManager.me!.Server_GetArenaPlayerProfile("someone-else", done));
        Assert.False(otherOk);
        Assert.NotEmpty(otherError);
        Assert.False(ArenaPlayerRuntimeTable.TryGetProfile("someone-else", out _));

        // Call hands back the raw reply without touching the runtime table, so the profile stored
        // above is still the one the cases are measured against.
        var reply = Call("GetArenaPlayerProfile", ("rc_playerid", me));
        var body = reply["playerProfile"]!.AsObject();
        (string Key, JsonNode? Value, string Error)[] cases =
        [
            ("profileVersion", profile.ProfileVersion - 1, "玩家资料版本早于 DataArenaPlayer(Cloud) 当前行"),
            ("playerId", "someone-else", "玩家详情 playerId 缺失或与请求目标不一致"),
            ("aircraftLevel", 0, ""),
            ("equipmentLevels", Json.Parse("[0,1,1,1,1,1,1,1]"), "玩家详情等级或 rareValues 格式无效"),
            ("skillIds", Json.Parse("[1,2]"), "玩家详情装备、技能或随从数组长度/类型无效"),
            ("attack", "NaN", "玩家详情基础字段缺失或格式无效"),
            ("maxHp", "Infinity", "玩家详情基础字段缺失或格式无效"),
        ];
        foreach (var (key, value, error) in cases)
        {
            // Each case starts from a fresh deep copy. Without it the first wrong member would
            // stay in the body and every later case would be refused for the wrong reason.
            var changed = body.DeepClone().AsObject();
            changed[key] = value;
            // A level of 0 is tested together with an aircraft id, so the body names aircraft 5
            // and gives it no level.
            if (key == "aircraftLevel") changed["aircraftId"] = 5;
            Assert.False(ArenaProgress.TryParsePlayerProfile(new JsonObject { ["success"] = true, ["playerProfile"] = changed }, me, out var refused));
            Assert.Null(refused);
            // An empty error in the table means that only the refusal is checked for that case,
            // not its wording.
            if (error != "") Assert.Equal(error, ArenaProgress.LastServerError);
            Assert.True(ArenaPlayerRuntimeTable.TryGetProfile(me, out var still));
            Assert.Same(profile, still);
        }
    }

    /// <summary>
    /// The device's clock, which our own server keeps, may be set back while the game runs: her own details, read again,
    /// are no older for it than those read before, or the role details would refuse her own loadout until the clock
    /// caught up.
    /// </summary>
    [Fact]
    public void HerOwnProfileReadAgainAfterTheClockWentBackIsKept()
    {
        EnterQuietLobby();
        string me = PlayFabManager.playfabID;
        var (ok, error, first) = Request<ArenaPlayerProfile>(done => PlayFabManager.me!.Server_GetArenaPlayerProfile(me, done));
        Assert.True(ok, error);

        // Both clocks go back by the same hour, so they still agree with each other while the
        // second read happens earlier than the first.
        Game.ServerClock.Now -= TimeSpan.FromHours(1);
        Game.DeviceClock.Now -= TimeSpan.FromHours(1);
        var (again, againError, second) = Request<ArenaPlayerProfile>(done => PlayFabManager.me!.Server_GetArenaPlayerProfile(me, done));
        Assert.True(again, againError);
        // The stamp may not follow the clock down: if the first read was stamped 12:00, the
        // second, made at about 11:00, must still carry 12:00 or later.
        Assert.True(second!.ProfileUpdatedUnixSeconds >= first!.ProfileUpdatedUnixSeconds);
        Assert.True(ArenaPlayerRuntimeTable.TryGetProfile(me, out var kept));
        // The second object must have replaced the first, which shows the reread was accepted and
        // not merely answered.
        Assert.Same(second, kept);
    }

    /// <summary>
    /// The rival shown in the list gives the expected figures, and the fetched profile has to agree
    /// with them. The first half checks the fetch and its cache, the second half the parser's
    /// tolerance and error codes.
    /// </summary>
    [Fact]
    public void ABotProfileMustMatchItsRivalExactlyAndIsFetchedOnceThenCached()
    {
        EnterQuietLobby();
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        var expected = ArenaProgress.GetAttributeInfoProfile(ArenaProgress.GetOpponents()[0]);
        // The calls are counted from here, so the check below holds however many were sent before.
        int sent = Game.Link.CallsTo("GetArenaBotProfile").Count;

        var (ok, error, profile) = Request<ArenaBotPreviewProfile>(done => PlayFabManager.me!.Server_GetArenaBotProfile(expected, done));
        Assert.True(ok, error);
        Assert.Equal((expected.BotID, 8, 3), (profile!.BotID, profile.EquipmentItemIDs.Length, profile.SkillIDs.Length));
        Assert.All(profile.EquipmentLevels, level => Assert.True(level >= 1));
        Assert.True(ArenaBotStatCalculator.TryGetMatchingScale(profile, out double scale) && scale > 0);
        var (again, _, cached) = Request<ArenaBotPreviewProfile>(done => PlayFabManager.me!.Server_GetArenaBotProfile(expected, done));
        Assert.True(again);
        Assert.Same(profile, cached);
        // Two requests for the same rival add one call only; the second was answered with the
        // object already held.
        Assert.Equal(sent + 1, Game.Link.CallsTo("GetArenaBotProfile").Count);

        var reply = Call("GetArenaBotProfile", ("rc_botId", expected.BotID), ("rc_aiPowerSnapshotVersion", ArenaProgress.AiPowerSnapshotVersion),
            ("rc_profileVersion", expected.ProfileVersion));
        (string Key, JsonNode? Value, string Code)[] cases =
        [
            ("attack", expected.Attack + 0.0009, ""),
            ("attack", expected.Attack * 1.01, "ARENA_BOT_PROFILE_STALE"),
            ("botId", expected.BotID + 1, "ARENA_BOT_PROFILE_STALE"),
            ("equipmentLevels", Json.Parse("[0,1,1,1,1,1,1,1]"), "ARENA_BOT_PROFILE_INVALID"),
            ("petIds", Json.Parse("[1,0,0]"), "ARENA_BOT_PROFILE_INVALID"),
            ("arenaDataVersion", null, "ARENA_DATA_VERSION_MISMATCH"),
        ];
        // The attack may differ by a hair: 0.0009 too much passes, while one percent too much, 10
        // on an attack of 1000, makes the profile stale. Malformed arrays get the invalid code
        // instead, and a missing data version has a code of its own.
        foreach (var (key, value, code) in cases)
        {
            var changed = reply.DeepClone().AsObject();
            var body = changed["botProfile"]!.AsObject();
            // A null value in the table means that the member is taken away. It is removed from
            // the profile and from the reply around it, so that neither level can supply the
            // version.
            if (value is not null) body[key] = value;
            else
            {
                body.Remove(key);
                changed.Remove(key);
            }
            bool parsed = ArenaProgress.TryParseBotProfile(changed, expected, ArenaProgress.AiPowerSnapshotVersion, out var bot);
            // Success is expected to leave the error code empty, so one comparison covers both the
            // verdict and its reason.
            Assert.Equal((code == "", code), (parsed, ArenaProgress.LastServerErrorCode));
            Assert.Equal(parsed, bot is not null);
        }
        // This reads the error left by the last case, where the missing version is reported as -1.
        // The arenaDataVersion case must therefore stay at the end of the table.
        Assert.EndsWith("后端=-1", ArenaProgress.LastServerError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The duel's preparation and the role details ask for one bot at once: the same rival shares one read, and a caller that
    /// fails is logged without keeping the answer from the others. A rival shown with another power is not handed that answer.
    /// </summary>
    [Fact]
    public void RivalsShownAlikeShareOneBotReadAndAChangedRivalIsNotHandedItsAnswer()
    {
        EnterQuietLobby();
        Assert.True(ArenaProgress.ApplyServerData(Call("GetArenaData", ("rc_get", "all")), functionName: "GetArenaData"));
        var expected = ArenaProgress.GetAttributeInfoProfile(ArenaProgress.GetOpponents()[0]);
        // The copy keeps the bot's id and differs by a single point of power, so sharing by id
        // alone would wrongly hand it the first rival's answer.
        var changed = expected with { CombatPower = expected.CombatPower + 1 };
        int sent = Game.Link.CallsTo("GetArenaBotProfile").Count;
        Game.AllowError("A bot profile's caller failed");

        (bool Success, string Error, ArenaBotPreviewProfile? Profile)? shared = null, other = null;
        // All three requests go out before anything is waited for, so the second finds the first
        // still under way. The throwing caller comes first, which puts its failure ahead of the
        // caller that shares its read.
        PlayFabManager.me!.Server_GetArenaBotProfile(expected, (_, _, _) => throw new InvalidOperationException("the caller broke"));
        PlayFabManager.me.Server_GetArenaBotProfile(expected, (success, error, profile) => shared = (success, error, profile));
        PlayFabManager.me.Server_GetArenaBotProfile(changed, (success, error, profile) => other = (success, error, profile));
        // Only two outcomes are awaited, as the throwing callback records none.
        Game.WaitUntil(() => shared is not null && other is not null);

        // Three requests make two calls: one shared by the two alike, one for the changed rival.
        Assert.Equal(sent + 2, Game.Link.CallsTo("GetArenaBotProfile").Count);
        Assert.True(shared!.Value.Success, shared.Value.Error);
        Assert.Equal(expected.BotID, shared.Value.Profile!.BotID);
        // Its own read is checked against what it was shown, and refused.
        Assert.Equal((false, null), (other!.Value.Success, other.Value.Profile));
        Assert.NotEmpty(other.Value.Error);
        Assert.True(Game.HasLogged("the caller broke"));
    }

    /// <summary>
    /// Walks 99 bots through six divisions, 594 loadouts, then checks the clamping, the
    /// calculator's limits and the line parser on bot 5. The weekday is the bot's number modulo 7,
    /// so each bot is seen on one weekday only.
    /// </summary>
    [Fact]
    public void EveryBotHasALoadoutOfEightWornItemsForEachDivisionAndWeekday()
    {
        EnterQuietLobby();
        // A division of 0 and a weekday of 9 lie outside the range and are pulled to 1 and 6. The
        // lookup after it must return the same object.
        Assert.True(ArenaBotProfileCatalog.TryGetProfile(5, 0, 9, out var clamped));
        Assert.True(ArenaBotProfileCatalog.TryGetProfile(5, 1, 6, out var same));
        Assert.Same(clamped, same);
        for (int bot = 1; bot <= 99; bot++)
        {
            for (int tier = 1; tier <= 6; tier++)
            {
                Assert.True(ArenaBotProfileCatalog.TryGetProfile(bot, tier, bot % 7, out var profile));
                // The slot is read from the id's hundreds: an id of 10345 gives 103, then 3. The
                // eight items must therefore stand in slot order, 0 to 7.
                Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], profile!.EquipmentItemIDs.Select(id => id / 100 % 100));
                Assert.All(profile.EquipmentLevels, level => Assert.True(level >= 1));
                Assert.Equal((0.0, 0.0, 13), (profile.RareValues[2], profile.RareValues[5], profile.RareValues.Length));
                // The stronger bots carry more skills and pets, every one a row of its table, none twice.
                var skills = profile.SkillIDs.Where(id => id > 0).ToArray();
                // An id of 0 marks an empty place in the array, so only ids above 0 are counted
                // against the number the bot should carry.
                Assert.Equal(ArenaBotStats.SkillCount(bot, tier), skills.Length);
                Assert.Equal(ArenaBotStats.PetCount(bot, tier), profile.PetIDs.Count(id => id > 0));
                Assert.All(skills, id => Assert.True(SkillCollectionCatalog.TryGetSkill(id, out _)));
                Assert.Equal(skills.Length, skills.Distinct().Count());
                Assert.True(ArenaBotStatCalculator.TryGetMatchingScale(profile, out _), $"bot {bot}, tier {tier}");
            }
        }
        Assert.NotEqual(Loadout(1, 1), Loadout(2, 1));
        // A division higher up draws from better qualities.
        Assert.True(Quality(1, 6) > Quality(1, 1));
        Assert.True(ArenaBotStatCalculator.TryGetMatchingScale(clamped, out double scale) && scale > 0);
        // Slot 1 is given the item of slot 2, so the slots read 0, 2, 2, 3 and so on. The
        // calculator must refuse such a loadout and leave the scale at 0.
        var wrongSlot = clamped! with { EquipmentItemIDs = [.. clamped.EquipmentItemIDs.Select((id, slot) => slot == 1 ? clamped.EquipmentItemIDs[2] : id)] };
        Assert.False(ArenaBotStatCalculator.TryGetMatchingScale(wrongSlot, out double none));
        Assert.Equal(0, none);
        // With inputs as large as 1e9 the power stops at three quarters of the bot's attack, so an
        // attack of 1000 gives at most 750.
        ArenaBotStatCalculator.GetMatchedSkillValues(clamped, 1, 1e9, 1e9, scale, out double power, out double health);
        Assert.Equal((0.75 * clamped.Attack, 0.0), (power, health));
        ArenaBotStatCalculator.GetMatchedSkillValues(clamped, 4, 1, 1, scale, out power, out health);
        Assert.Equal((0.0, 0.0), (power, health));

        Assert.True(ArenaProgress.ArenaDataCatalog.TryGetBot(5, out var row));
        string line = row.profileData.Split('\n')[0];
        Assert.NotNull(ArenaBotProfileCatalog.TryParseLine(5, line, 1, 0));
        // Cutting the line at its last comma leaves it one field short, and it must give null
        // rather than a partly filled profile.
        Assert.Null(ArenaBotProfileCatalog.TryParseLine(5, line[..line.LastIndexOf(',')], 1, 0));
    }

    [Fact]
    public void ABotsScaleReadsTheBuiltInRowsOfASkillOrPetThatTheGameStatesTablesLack()
    {
        EnterQuietLobby();
        // Looks for the first bot in the highest division whose first skill and first pet are both
        // filled, because those two rows are taken out of the tables below. First throws if no bot
        // qualifies.
        var profile = Enumerable.Range(1, 99).Select(bot => ArenaBotProfileCatalog.TryGetProfile(bot, 6, 0, out var found) ? found : null)
            .First(found => found is { SkillIDs: [> 0, ..], PetIDs: [> 0, ..] })!;
        Assert.True(ArenaBotStatCalculator.TryGetMatchingScale(profile, out double scale));

        // A data bundle older than the bot's loadout: its skill and pet tables know neither the first skill nor the first pet.
        var (skills, pets) = (Save.dataSkillCollection!, Save.dataPetDefinition!);
        Save.dataSkillCollection = new SkillCollectionDataClassObject();
        Save.dataSkillCollection.SetRows(skills.Table.Rows.Where(row => row.skillID != profile.SkillIDs[0]));
        Save.dataPetDefinition = new PetDefinitionDataClassObject();
        Save.dataPetDefinition.SetRows(pets.Table.Rows.Where(row => row.petID != profile.PetIDs[0]));
        try
        {
            // Proves that the catalog really lacks the skill, so the equal scale that follows can
            // only rest on the built-in rows.
            Assert.False(SkillCollectionCatalog.TryGetSkill(profile.SkillIDs[0], out _));
            Assert.True(ArenaBotStatCalculator.TryGetMatchingScale(profile, out double again));
            Assert.Equal(scale, again, 12);
            // A skill that no table knows still fails the scale.
            Assert.False(ArenaBotStatCalculator.TryGetMatchingScale(profile with { SkillIDs = [999_999, .. profile.SkillIDs[1..]] }, out _));
        }
        finally
        {
            (Save.dataSkillCollection, Save.dataPetDefinition) = (skills, pets);
        }
    }

    /// <summary>
    /// Joins the skill ids into text so that two loadouts compare by content. A profile that is not
    /// found gives an empty text.
    /// </summary>
    private static string Loadout(int bot, int tier) =>
        ArenaBotProfileCatalog.TryGetProfile(bot, tier, 0, out var profile) ? string.Join(',', profile!.SkillIDs) : "";

    /// <summary>
    /// Averages the quality over the filled skill places. A skill missing from the catalog counts
    /// as -1 and drags the average down, and a bot without skills makes Average throw.
    /// </summary>
    private static double Quality(int bot, int tier)
    {
        Assert.True(ArenaBotProfileCatalog.TryGetProfile(bot, tier, 0, out var profile));
        return profile!.SkillIDs.Where(id => id > 0).Average(id => SkillCollectionCatalog.TryGetSkill(id, out var row) ? row.quality : -1);
    }

    /// <summary>
    /// Sends a request and waits until its callback has run. The outcome stays null until then, and
    /// a failure fills it as well as a success, so the wait ends either way and the caller must
    /// look at Success.
    /// </summary>
    private (bool Success, string Error, T? Value) Request<T>(Action<Action<bool, string, T?>> send) where T : class
    {
        (bool, string, T?)? outcome = null;
        send((success, error, value) => outcome = (success, error, value));
        Game.WaitUntil(() => outcome is not null);
        return outcome!.Value;
    }
}
