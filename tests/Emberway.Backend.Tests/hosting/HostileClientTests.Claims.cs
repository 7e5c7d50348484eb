/*
 * Builds a table of claims and the refusal expected for each: a setup for the account, a function
 * to call, its parameters and the error. Small builders turn a row of the game's own tables into a
 * well-formed claim, and their arguments bend a single field, so that a refusal points to that
 * field. Where the claim itself is in order, the setup changes the account instead, for example by
 * putting its progress back to zero. Static fields are initialised from top to bottom and the
 * table reads those above it, so it has to stay below them.
 */
namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression.Camp;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.DayLevel;
using Emberway.Rules.Progression.Supply;

// Claims of what the player has not earned, stated in the right form: a supply stage further on or of another cycle, a
// day's reward of a day or stage not reached, a pass group not held, a camp room past its last level or the gold.
public sealed partial class HostileClientTests
{
    /// <summary>
    /// Without the table the type's initialisation fails, so the tests stop with an error rather
    /// than run on no supply stages.
    /// </summary>
    private static readonly SupplyLineData SupplyLine = Content.Find<SupplyLineData>(SupplyLineData.TableName)
        ?? throw new InvalidDataException("no supply line");

    /// <summary>The free stages after the first, and the first paid one.</summary>
    private static readonly int[] LaterFreeStages =
        [.. Enumerable.Range(1, SupplyLine.StageCount - 1).Where(index => !SupplyLine.GetStage(index).b_paid)];

    /// <summary>
    /// The search starts at index 0, and First throws when no stage is paid, since the case of a
    /// paid stage would have nothing to name.
    /// </summary>
    private static readonly int PaidStage = Enumerable.Range(0, SupplyLine.StageCount).First(index => SupplyLine.GetStage(index).b_paid);

    /// <summary>
    /// Without a stageID the id is read from the stage at the index, so the two agree and the index
    /// must lie within the line. A stageID given from elsewhere makes them disagree.
    /// </summary>
    private static object SupplyClaim(int index, string? stageID = null, string cycle = "@GetSupplyLineData.cycleID") => new
    {
        rc_activityID = SupplyLine.activityID, rc_cycleID = cycle, rc_stageIndex = $"{index}",
        rc_stageID = stageID ?? SupplyLine.GetStage(index).stageID, rc_requestID = "supply",
    };

    /// <summary>The first reward of a later login day than the account's first.</summary>
    private static readonly RewardDefinition LaterDay = DayLevelRewardRules.All.First(reward => reward.DayIndex > 1);

    /// <summary>
    /// The ! checks nothing: a missing reward would surface when the cases below read its
    /// RequiredChapter.
    /// </summary>
    private static readonly RewardDefinition FirstDay = DayLevelRewardRules.Find(1)!;

    /// <summary>
    /// Only null falls back to the reward's own chapter, so a stated 0 is sent as 0.
    /// </summary>
    private static object DayLevelClaim(RewardDefinition reward, int? requiredChapter = null) => new
    {
        rc_dayIndex = $"{reward.DayIndex}", rc_stageIndex = $"{reward.StageIndex}", rc_abGroup = "", rc_configID = $"{reward.ConfigID}",
        rc_requiredChapter = $"{requiredChapter ?? reward.RequiredChapter}", rc_requiredStage = $"{reward.RequiredStage}",
        rc_schemaVersion = "2", rc_requestID = "day level",
    };

    /// <summary>
    /// Each entry in lines is a row and a group joined by a bar. '0' and '00' differ as texts but
    /// are the same number, so comparing the texts would miss the repeat.
    /// </summary>
    private static object PassClaim(string lines) => new { rc_dataLines = lines, rc_schemaVersion = "3", rc_requestID = "pass" };

    /// <summary>
    /// The claim states neither level nor gold, so cases about those set them on the account.
    /// </summary>
    private static object CampUpgrade(string room) => new { rc_roomId = room, rc_operationId = "camp" };

    /// <summary>The account back at the first stage, which opens none of the later features.</summary>
    private static void AtTheStart(Call call)
    {
        // The three values move together, so that chapter, stage and level id agree.
        var mainline = call.Section<MainlineRecord>();
        (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.highestCompletedLevelID) = (0, 0, 0);
    }

    /// <summary>
    /// A reward that requires chapter 1, claimed as requiring 0 by an account at chapter 0, would
    /// look reached if the stated number were believed; invalid_reward is expected instead. The
    /// unaltered claim expects stage_not_reached when the required chapter is above 0, and
    /// invalid_reward otherwise.
    /// </summary>
    private static readonly Dictionary<string, StatedCase> ClaimCases = new()
    {
        ["a supply stage after the next"] = new(_ => { }, [], "ClaimSupplyLineFreeStage", SupplyClaim(LaterFreeStages[^1]), "L_supply_rule"),
        ["a paid supply stage claimed free"] = new(_ => { }, [], "ClaimSupplyLineFreeStage", SupplyClaim(PaidStage), "L_supply_invalid"),
        ["a supply stage named by another stage's id"] = new(_ => { }, [], "ClaimSupplyLineFreeStage",
            SupplyClaim(0, SupplyLine.GetStage(LaterFreeStages[0]).stageID), "L_supply_invalid"),
        ["a supply stage of a cycle long past"] =
            new(_ => { }, [], "ClaimSupplyLineFreeStage", SupplyClaim(0, cycle: "cycle_1"), "L_supply_expired"),
        ["a supply cycle named as a path"] =
            new(_ => { }, [], "ClaimSupplyLineFreeStage", SupplyClaim(0, cycle: "../cycle_1"), "L_supply_expired"),
        ["a supply stage before its chapter"] = new(AtTheStart, [], "ClaimSupplyLineFreeStage", SupplyClaim(0), "L_supply_locked"),
        ["a day's reward of a login day not reached"] =
            new(_ => { }, [], "GetDayLevelReward", DayLevelClaim(LaterDay), "login_day_not_reached"),
        ["a day's reward stated with a lower chapter than it needs"] = new(AtTheStart, [], "GetDayLevelReward",
            DayLevelClaim(FirstDay, FirstDay.RequiredChapter - 1), "invalid_reward"),
        ["a day's reward of a stage not reached"] = new(AtTheStart, [], "GetDayLevelReward", DayLevelClaim(FirstDay),
            FirstDay.RequiredChapter > 0 ? "stage_not_reached" : "invalid_reward"),
        ["a pass's high group without the pass"] = new(_ => { }, [], "GetPassReward", PassClaim("['0|highRewards']"), "claim_not_allowed"),
        ["a pass row named twice in two spellings"] =
            new(_ => { }, [], "GetPassReward", PassClaim("['0|freeRewards','00|freeRewards']"), "claim_not_allowed"),
        ["a pass group that there is not"] = new(_ => { }, [], "GetPassReward", PassClaim("['0|allRewards']"), "claim_not_allowed"),
        ["a pass claimed before its chapter"] = new(AtTheStart, [], "GetPassReward", PassClaim("['0|freeRewards']"), "pass_locked"),
        ["a camp room past its last level"] =
            new(call => call.Section<CampRecord>().levels["operations"] = 1_000_000, [], "UpgradeCampRoom", CampUpgrade("operations"), "L_camp_err_max"),
        ["a camp room that the gold does not pay"] =
            new(call => call.Account.Items.Set(ItemIds.Gold, 0), [], "UpgradeCampRoom", CampUpgrade("operations"), "L_camp_err_gold"),
        ["a camp room before its chapter"] = new(AtTheStart, [], "UpgradeCampRoom", CampUpgrade("laboratory"), "L_camp_err_locked"),
        ["a camp room named as a path"] = new(_ => { }, [], "UpgradeCampRoom", CampUpgrade("../operations"), "L_camp_err_room"),
    };
}
