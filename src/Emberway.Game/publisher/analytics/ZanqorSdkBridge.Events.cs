/*
 * Turns game happenings into short event suffixes such as "retention_3" and hands them to
 * SubmitProjectEvent, which puts the event version in front, applies the once and once-a-day
 * markers and queues the tracker call. The Track methods first test their input against ranges and
 * tables, so a value out of range ends quietly with nothing sent. Many suffixes carry the login
 * day or the lobby battle's chapter and stage, read when the event is built. Resource totals and
 * the paid-user flag live in the settings store under the account's key, so they differ per
 * account. Their order matters: an old total or flag must be read before the new one is written,
 * as the difference decides what is reported.
 */
using System.Globalization;

namespace Emberway.Game.Publisher.Analytics;

using Emberway.Game.Data;
using Emberway.Game.Lobby.Battle;

/// <summary>The kinds of resource whose spending is reported in buckets.</summary>
public enum AnalyticsResourceKind { Box, SkillTicket, CompanionCoin, ResearchPotion, ChallengeTicket }

/// <summary>
/// A bucket is BucketSize units of running total, and MaximumBucket is the last one reported. With
/// 50 and 30, buckets end at a total of 1500, and spending beyond that adds no bucket event.
/// </summary>
public sealed record ResourceAnalyticsDefinition(string EventCode, int BucketSize, int MaximumBucket);

/// <summary>A product as the analytics count it; the price in cents is the number after the code's last "_".</summary>
public sealed record PurchaseAnalyticsDefinition(string EventCode, int PriceCents, bool TrackPurchasePosition);

/// <summary>
/// The game's own analytics vocabulary: retention, online minutes, tutorial steps, mainline progress, rewarded ads,
/// resource spending and purchases. Each operation decides whether anything is sent and never fails towards its caller.
/// </summary>
public static partial class ZanqorSdkBridge
{
    /// <summary>
    /// ResearchPotion has no entry, as TrackProjectResourceConsumption hands it on before the
    /// lookup; another kind without an entry would report nothing. The event code is also part of
    /// the settings key of the running total, so a changed code starts that total afresh.
    /// </summary>
    public static readonly IReadOnlyDictionary<AnalyticsResourceKind, ResourceAnalyticsDefinition> dic_resourceDefinitions =
        new Dictionary<AnalyticsResourceKind, ResourceAnalyticsDefinition>
        {
            [AnalyticsResourceKind.Box] = new("box", 50, 30),
            [AnalyticsResourceKind.SkillTicket] = new("skill", 200, 20),
            [AnalyticsResourceKind.CompanionCoin] = new("pet", 100, 20),
            [AnalyticsResourceKind.ChallengeTicket] = new("challenge", 5, 20),
        };

    /// <summary>
    /// Keyed by product id, with case-sensitive matching. Each target in dic_purchaseProductAliases
    /// must be a key here, because the lookup indexes this table directly and would throw on a
    /// missing one. With false as second argument a product skips the two "iappay" events but still
    /// sends "buy" and the payer events.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, PurchaseAnalyticsDefinition> dic_purchaseDefinitions =
        new Dictionary<string, PurchaseAnalyticsDefinition>(StringComparer.Ordinal)
        {
            ["pack_firstpay1"] = Purchase("sclb_199", true),
            ["pack_seasonpass02"] = Purchase("txz_999", true),
            ["pack_mall_small_resource"] = Purchase("zylb1_199", true),
            ["pack_mall_medium_resource"] = Purchase("zylb2_699", true),
            ["pack_mall_large_resource"] = Purchase("zylb3_1999", true),
            ["pack_mall_super_resource"] = Purchase("zylb4_4999", true),
            ["pack_mall_small_pet"] = Purchase("cwlb1_199", true),
            ["pack_mall_large_pet"] = Purchase("cwlb2_1999", true),
            ["pack_mall_super_pet"] = Purchase("cwlb3_4999", true),
            ["pack_mall_small_dungeon"] = Purchase("fblb1_699", true),
            ["pack_mall_medium_dungeon"] = Purchase("fblb2_4999", true),
            ["pack_mall_small_hair_accessory"] = Purchase("zstslb1_199", true),
            ["pack_mall_medium_hair_accessory"] = Purchase("zstslb2_699", true),
            ["pack_mall_large_hair_accessory"] = Purchase("zstslb3_1999", true),
            ["pack_mall_super_hair_accessory"] = Purchase("zstslb4_4999", true),
            ["pack_mall_small_skill"] = Purchase("jnlb1_199", true),
            ["pack_mall_medium_skill"] = Purchase("jnlb2_699", true),
            ["pack_mall_large_skill"] = Purchase("jnlb3_1999", true),
            ["pack_mall_medium_tech"] = Purchase("kjlb1_699", true),
            ["pack_mall_large_tech"] = Purchase("kjlb2_1999", true),
            ["pack_mall_super_tech"] = Purchase("kjlb3_4999", true),
            ["pack_supply_02"] = Purchase("djlb1_199", true),
            ["pack_supply_04"] = Purchase("djlb2_299", true),
            ["pack_supply_06"] = Purchase("djlb3_999", true),
            ["pack_coin_blessing"] = Purchase("cpjc_599", true),
            ["pack_firstpay2"] = Purchase("czlb_699", true),
            ["pack_firstpay3"] = Purchase("hhlb_999", true),
            ["pack_diamond_g2"] = Purchase("zshd_99", false),
            ["pack_diamond_g3"] = Purchase("zshd_499", false),
            ["pack_diamond_g4"] = Purchase("zshd_999", false),
            ["pack_diamond_g5"] = Purchase("zshd_1999", false),
            ["pack_diamond_g6"] = Purchase("zshd_4999", false),
            ["pack_skill_g2"] = Purchase("jnhd_99", false),
            ["pack_skill_g3"] = Purchase("jnhd_499", false),
            ["pack_skill_g4"] = Purchase("jnhd_999", false),
            ["pack_skill_g5"] = Purchase("jnhd_1999", false),
            ["pack_skill_g6"] = Purchase("jnhd_4999", false),
            ["pack_pet_g2"] = Purchase("cwhd_99", false),
            ["pack_pet_g3"] = Purchase("cwhd_499", false),
            ["pack_pet_g4"] = Purchase("cwhd_999", false),
            ["pack_pet_g5"] = Purchase("cwhd_1999", false),
            ["pack_pet_g6"] = Purchase("cwhd_4999", false),
            ["pack_hammer_popup"] = Purchase("yslb_99", false),
            ["pack_training_skill_1"] = Purchase("jnxl_99", false),
            ["pack_training_skill_2"] = Purchase("jnxl_499", false),
            ["pack_training_pet_1"] = Purchase("cwxl_99", false),
            ["pack_training_pet_2"] = Purchase("cwxl_499", false),
            ["pack_training_diamond_1"] = Purchase("zsxl_99", false),
            ["pack_training_diamond_2"] = Purchase("zsxl_499", false),
            ["pack_piggy_1"] = Purchase("cqg1_499", true),
            ["pack_piggy_2"] = Purchase("cqg2_999", true),
            ["pack_piggy_3"] = Purchase("cqg3_1999", true),
            ["pack_chapter_1"] = Purchase("zjlb1_699", true),
            ["pack_chapter_2"] = Purchase("zjlb2_1999", true),
            ["pack_chapter_3"] = Purchase("zjlb3_4999", true),
            ["vip_card_0"] = Purchase("yk1_499", true),
            ["vip_card_1"] = Purchase("yk2_1999", true),
            ["vip_card_2"] = Purchase("zsk_2499", true),
        };

    /// <summary>Store SKU to product id.</summary>
    public static readonly IReadOnlyDictionary<string, string> dic_purchaseProductAliases = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["vekt.sclb.199_gp"] = "pack_firstpay1",
        ["vekt.txz.999_gp"] = "pack_seasonpass02",
        ["vekt.zylb1.199_gp"] = "pack_mall_small_resource",
        ["vekt.zylb2.699_gp"] = "pack_mall_medium_resource",
        ["vekt.zylb3.1999_gp"] = "pack_mall_large_resource",
        ["vekt.zylb4.4999_gp"] = "pack_mall_super_resource",
        ["vekt.cwlb1.199_gp"] = "pack_mall_small_pet",
        ["vekt.cwlb2.1999_gp"] = "pack_mall_large_pet",
        ["vekt.cwlb3.4999_gp"] = "pack_mall_super_pet",
        ["vekt.fblb1.699_gp"] = "pack_mall_small_dungeon",
        ["vekt.fblb2.4999_gp"] = "pack_mall_medium_dungeon",
        ["vekt.zstslb1.199_gp"] = "pack_mall_small_hair_accessory",
        ["vekt.zstslb2.699_gp"] = "pack_mall_medium_hair_accessory",
        ["vekt.zsts3.1999_gp"] = "pack_mall_large_hair_accessory",
        ["vekt.zsts4.4999_gp"] = "pack_mall_super_hair_accessory",
        ["vekt.jnlb1.199_gp"] = "pack_mall_small_skill",
        ["vekt.jnlb2.699_gp"] = "pack_mall_medium_skill",
        ["vekt.jnlb3.1999_gp"] = "pack_mall_large_skill",
        ["vekt.kjlb1.699_gp"] = "pack_mall_medium_tech",
        ["vekt.kjlb2.1999_gp"] = "pack_mall_large_tech",
        ["vekt.kjlb3.4999_gp"] = "pack_mall_super_tech",
        ["vekt.djlb1.199_gp"] = "pack_supply_02",
        ["vekt.djlb2.299_gp"] = "pack_supply_04",
        ["vekt.djlb3.999_gp"] = "pack_supply_06",
        ["vekt.cpjc.599_gp"] = "pack_coin_blessing",
        ["vekt.czlb.699_gp"] = "pack_firstpay2",
        ["vekt.hhlb.999_gp"] = "pack_firstpay3",
        ["vekt.zshd1.99_gp"] = "pack_diamond_g2",
        ["vekt.zshd2.499_gp"] = "pack_diamond_g3",
        ["vekt.zshd3.999_gp"] = "pack_diamond_g4",
        ["vekt.zshd4.1999_gp"] = "pack_diamond_g5",
        ["vekt.zshd5.4999_gp"] = "pack_diamond_g6",
        ["vekt.jnhd1.99_gp"] = "pack_skill_g2",
        ["vekt.jnhd2.499_gp"] = "pack_skill_g3",
        ["vekt.jnhd3.999_gp"] = "pack_skill_g4",
        ["vekt.jnhd4.1999_gp"] = "pack_skill_g5",
        ["vekt.jnhd5.4999_gp"] = "pack_skill_g6",
        ["vekt.cwhd1.99_gp"] = "pack_pet_g2",
        ["vekt.cwhd2.499_gp"] = "pack_pet_g3",
        ["vekt.cwhd3.999_gp"] = "pack_pet_g4",
        ["vekt.cwhd4.1999_gp"] = "pack_pet_g5",
        ["vekt.cwhd5.4999_gp"] = "pack_pet_g6",
        ["vekt.yslb.99_gp"] = "pack_hammer_popup",
        ["vekt.jnxl1.99_gp"] = "pack_training_skill_1",
        ["vekt.jnxl2.499_gp"] = "pack_training_skill_2",
        ["vekt.cwxl1.99_gp"] = "pack_training_pet_1",
        ["vekt.cwxl2.499_gp"] = "pack_training_pet_2",
        ["vekt.zsxl1.99_gp"] = "pack_training_diamond_1",
        ["vekt.zsxl2.499_gp"] = "pack_training_diamond_2",
        ["vekt.cqg1.499_gp"] = "pack_piggy_1",
        ["vekt.cqg2.999_gp"] = "pack_piggy_2",
        ["vekt.cqg3.1999_gp"] = "pack_piggy_3",
        ["vekt.zjlb1.699_gp"] = "pack_chapter_1",
        ["vekt.zjlb2.1999_gp"] = "pack_chapter_2",
        ["vekt.zjlb3.4999_gp"] = "pack_chapter_3",
        ["vekt.yk1.499_gp"] = "vip_card_0",
        ["vekt.yk2.1999_gp"] = "vip_card_1",
        ["vekt.zsk.2499_gp"] = "vip_card_2",
    };

    /// <summary>The money store's four diamond products, by store line.</summary>
    public static readonly IReadOnlyList<PurchaseAnalyticsDefinition> moneyPurchaseDefinitions =
        [Purchase("zslb1_199", true), Purchase("zslb2_699", true), Purchase("zslb3_2499", true), Purchase("zslb4_9999", true)];

    /// <summary>
    /// Compared with the running total of boxes itself, not with its buckets of 50, so the first
    /// report comes at 10 boxes, before any bucket is full.
    /// </summary>
    public static readonly IReadOnlyList<int> boxMinuteThresholds = [10, 50, 100, 200, 300, 500];

    /// <summary>
    /// Minutes outside this set are dropped, so a caller may report every minute that passes.
    /// </summary>
    private static readonly HashSet<int> trackedMinutes = [1, 5, 10, 15, 20, 25, 30, 35, 40];

    /// <summary>
    /// Needs the account to be known, since the online time and the markers are looked up by it. A
    /// paying account on login day 3 sends "dau", "retention_3" and "payretention_3"; a second
    /// start on the same UTC day sends none of them again.
    /// </summary>
    public static void TrackProjectSessionStart()
    {
        EnsureRunner();
        // Loads the stored online seconds of the current account, after writing back those of the
        // account held before.
        EnsureProjectOnlineAccount();
        SubmitProjectEvent("dau", "dau", ProjectEventFrequency.OncePerDay);
        int day = GetProjectLoginDay();
        // GetProjectLoginDay returns at least 1, even without a save or with unreadable text, so
        // in practice only the upper limit of 30 days cuts anything off.
        if (day is < 1 or > 30) return;
        SubmitProjectEvent("time", "retention_" + day, ProjectEventFrequency.OnlyOnce);
        // TrackProjectPurchase sends the same value on the day of the first payment. Both calls
        // build the same marker, so the day counts once whichever comes first.
        if (IsProjectPaidUser()) SubmitProjectEvent("time", "payretention_" + day, ProjectEventFrequency.OnlyOnce);
    }

    /// <summary>
    /// Minute 15 on day 2 sends "daytime_2_15"; minute 12, or any minute from day 15 on, sends
    /// nothing.
    /// </summary>
    public static void TrackProjectOnlineMinute(int minute)
    {
        int day = GetProjectLoginDay();
        if (day is >= 1 and <= 14 && trackedMinutes.Contains(minute))
            SubmitProjectEvent("time", $"daytime_{day}_{minute}", ProjectEventFrequency.OnlyOnce);
    }

    /// <summary>
    /// The serial is part of the once-only marker, so a task reported again is skipped while the
    /// next serial still goes out. Zero and negative serials are ignored.
    /// </summary>
    public static void TrackProjectTaskCompleted(long taskSerial)
    {
        if (taskSerial > 0) SubmitProjectEvent("guide", "success_task_" + taskSerial.ToString(CultureInfo.InvariantCulture), ProjectEventFrequency.OnlyOnce);
    }

    /// <summary>
    /// Only exact tens count: 30 gives 3 and 150 gives 15, while 35 and 160 give 0, which means
    /// nothing to report. A caller that raises several levels at once must therefore report the
    /// levels in between, or a ten that was passed is missed.
    /// </summary>
    public static int GetAttributeUpgradeBucket(int level) => level is >= 10 and <= 150 && level % 10 == 0 ? level / 10 : 0;

    /// <summary>
    /// Attribute 2 at level 40 gives "click_2_4". An id of 0 is valid; a negative id or a level
    /// without a bucket gives an empty suffix and false.
    /// </summary>
    public static bool TryBuildAttributeUpgradeEventSuffix(int attributeId, int level, out string suffix)
    {
        int bucket = GetAttributeUpgradeBucket(level);
        suffix = attributeId >= 0 && bucket > 0 ? $"click_{attributeId}_{bucket}" : "";
        return suffix != "";
    }

    public static void TrackProjectAttributeUpgrade(int attributeId, int level)
    {
        if (TryBuildAttributeUpgradeEventSuffix(attributeId, level, out string suffix))
            SubmitProjectEvent("guide", suffix, ProjectEventFrequency.OnlyOnce);
    }

    /// <summary>The forge's level counts as attribute 3, beside the main role's 0, 1 and 2.</summary>
    public static void TrackProjectForgeUpgrade(int completedUpgradeCount) => TrackProjectAttributeUpgrade(3, completedUpgradeCount);

    /// <summary>
    /// The count is read differently per action. Opening a chest expects the count before this one,
    /// so 0 to 4 become "chest_open_1" to "chest_open_5", while equipping takes 1 to 5 as they are.
    /// Selling reports only at exactly 5, and the last four actions ignore the count. Whatever
    /// matches no case gives an empty suffix and false.
    /// </summary>
    public static bool TryGetProjectForgeGuideEvent(ProjectForgeGuideAction action, int count, out string suffix)
    {
        suffix = action switch
        {
            ProjectForgeGuideAction.OpenChest when count is >= 0 and <= 4 => "chest_open_" + (count + 1),
            ProjectForgeGuideAction.Equip when count is >= 1 and <= 5 => "equip_" + count,
            ProjectForgeGuideAction.SellReplacedEquipment when count == 5 => "equipment_sell_first",
            ProjectForgeGuideAction.ForgeUpgradeStart => "forge_upgrade_start",
            ProjectForgeGuideAction.ForgeUpgradeSkip => "forge_upgrade_skip",
            ProjectForgeGuideAction.AutoSettingsOpen => "auto_settings_open",
            ProjectForgeGuideAction.AutoForgeStart => "auto_forge_start",
            _ => "",
        };
        return suffix != "";
    }

    /// <summary>
    /// The upgrade and auto-forge steps have no number in their suffix, so the once-only marker
    /// lets just the account's first of each through.
    /// </summary>
    public static void TrackProjectForgeGuideAction(ProjectForgeGuideAction action, int completedForgeCount)
    {
        if (TryGetProjectForgeGuideEvent(action, completedForgeCount, out string suffix))
            SubmitProjectEvent("guide", suffix, ProjectEventFrequency.OnlyOnce);
    }

    public static void TrackProjectMainlineStart(int chapter, int stage) => TrackMainline("start_lv_", chapter, stage, ProjectEventFrequency.OnlyOnce);

    /// <summary>
    /// TrackMainline returns true for a valid position even if the once-only marker stopped the
    /// event. A stage won again on a later day thus still reaches TrackProjectProgress: winning 2-5
    /// on days 3 and 4 sends "success_lv_2_5" once, but both "lv_until_3_2_5" and "lv_until_4_2_5".
    /// </summary>
    public static void TrackProjectMainlineSuccess(int chapter, int stage)
    {
        if (TrackMainline("success_lv_", chapter, stage, ProjectEventFrequency.OnlyOnce)) TrackProjectProgress(chapter, stage);
    }

    /// <summary>
    /// Sent every time, unlike start and success, so that repeated failures at one stage can be
    /// counted.
    /// </summary>
    public static void TrackProjectMainlineFailure(int chapter, int stage) => TrackMainline("fail_lv_", chapter, stage, ProjectEventFrequency.EveryTime);

    public static void TrackProjectProgress(int chapter, int stage)
    {
        int day = GetProjectLoginDay();
        // The day is part of the value and so of the marker: one stage can be reported once for
        // each of the first 15 login days.
        if (day is >= 1 and <= 15 && chapter > 0 && stage > 0)
            SubmitProjectEvent("progress", $"lv_until_{day}_{chapter}_{stage}", ProjectEventFrequency.OnlyOnce);
    }

    public static void TrackProjectAutoIncomeAd() => TrackProjectAd("gjjc");

    /// <summary>
    /// Code "gjjc" at chapter 3, stage 2 on day 5 sends "video_gjjc", "lv_gjjc_3_2" and
    /// "day_gjjc_5". Without a battle position only the middle one is left out, and the day has no
    /// upper limit here.
    /// </summary>
    public static void TrackProjectAd(string code)
    {
        SubmitProjectEvent("video", "video_" + code, ProjectEventFrequency.EveryTime);
        if (MainlineLabel() is { } label) SubmitProjectEvent("pay", $"lv_{code}_{label}", ProjectEventFrequency.EveryTime);
        SubmitProjectEvent("pay", $"day_{code}_{GetProjectLoginDay()}", ProjectEventFrequency.EveryTime);
    }

    /// <summary>
    /// Counts the bucket ends passed between two totals. From 90 to 210 with size 50 it is 4 - 1 =
    /// 3. Both sides are capped, so with a maximum of 30 a step from 1480 to 1700 gives 30 - 29 =
    /// 1, and later steps give 0. The guards come first, which also keeps a bucket size of 0 from
    /// being divided by.
    /// </summary>
    public static int GetCrossedResourceBucketCount(int previous, int total, int bucketSize, int maximumBucket) =>
        previous < 0 || previous >= total || bucketSize <= 0 || maximumBucket <= 0
            ? 0
            : Math.Max(0, Math.Min(maximumBucket, total / bucketSize) - Math.Min(maximumBucket, previous / bucketSize));

    /// <summary>
    /// Adds the spending to the account's running total and reports what the step from the old
    /// total to the new one has passed, so one large spending may send several events.
    /// </summary>
    public static void TrackProjectResourceConsumption(AnalyticsResourceKind kind, int count)
    {
        if (kind == AnalyticsResourceKind.ResearchPotion)
        {
            TrackProjectResearchPotionConsumption(count);
            return;
        }
        if (count <= 0 || !dic_resourceDefinitions.TryGetValue(kind, out var definition)) return;

        string key = ProjectAccountPrefKey("ResourceTotal_" + definition.EventCode);
        int previous = Math.Max(0, Prefs.GetInt(key));
        // The sum is taken as a long, since two large ints would wrap to a negative total. A total
        // that has reached the largest int stays there, and further spending passes no bucket.
        int total = (int)Math.Min(int.MaxValue, (long)previous + count);
        Prefs.SetInt(key, total);
        ScheduleSettingsSave();

        int crossed = GetCrossedResourceBucketCount(previous, total, definition.BucketSize, definition.MaximumBucket);
        // The total before was 90 and is now 210 at size 50: current is 4, crossed is 3, and the
        // loop runs over buckets 2, 3 and 4. With nothing crossed it starts at current + 1 and
        // does not run.
        int current = Math.Min(definition.MaximumBucket, total / definition.BucketSize);
        int day = GetProjectLoginDay();
        string? label = MainlineLabel();
        for (int bucket = current - crossed + 1; bucket <= current; bucket++)
        {
            // The day and the position are tested apart, so a bucket passed after day 30, or
            // without a battle, still sends the other event.
            if (day is >= 1 and <= 30) SubmitProjectEvent("use", $"day_{definition.EventCode}_{day}_{bucket}", ProjectEventFrequency.OnlyOnce);
            if (label is not null) SubmitProjectEvent("use", $"lv_{definition.EventCode}_{label}_{bucket}", ProjectEventFrequency.OnlyOnce);
        }

        if (kind != AnalyticsResourceKind.Box) return;
        int minutes = GetProjectAnalyticsOnlineMinutes();
        foreach (int threshold in boxMinuteThresholds)
        {
            // The old total must lie below the threshold and the new one may equal it, so landing
            // exactly on 50 reports 50 now and not again with the next box. A step from 0 to 120
            // reports 10, 50 and 100, all with the same online minutes.
            if (previous < threshold && threshold <= total)
                SubmitProjectEvent("use", $"min_box_{threshold}_{minutes}", ProjectEventFrequency.OnlyOnce);
        }
    }

    /// <summary>Research potions have no running total: each spending is reported as it is.</summary>
    public static void TrackProjectResearchPotionConsumption(int count)
    {
        if (count <= 0) return;
        SubmitProjectEvent("use", $"day_PR_{GetProjectLoginDay()}_{count}", ProjectEventFrequency.EveryTime);
        // Uses the battle's main level id, where 0 is accepted, and not the "chapter_stage" label
        // of the other resources. Without a battle only the day event is sent.
        if (LobbyIdleBattleController.me is { CurrentMainLevelID: >= 0 and int level })
            SubmitProjectEvent("use", $"lv_PR_{level}_{count}", ProjectEventFrequency.EveryTime);
    }

    /// <summary>
    /// Tries the money store's line first, then the product id, then the store SKU:
    /// "vekt.yk2.1999_gp" leads to "vip_card_1" and so to "yk2_1999". A money line outside 0 to 3
    /// falls through to the id. A null id is replaced by "", as a dictionary lookup throws on null.
    /// </summary>
    public static bool TryGetPurchaseAnalyticsDefinition(string? productId, string? typeName, int storeLine, out PurchaseAnalyticsDefinition? definition)
    {
        if (typeName == "money" && storeLine is >= 0 and < 4)
            definition = moneyPurchaseDefinitions[storeLine];
        else if (!dic_purchaseDefinitions.TryGetValue(productId ?? "", out definition)
            && dic_purchaseProductAliases.TryGetValue(productId ?? "", out string? aliased))
            definition = dic_purchaseDefinitions[aliased];
        // The definition is set exactly when this is true, which is what lets TrackProjectPurchase
        // use it without a null test.
        return definition is not null;
    }

    /// <summary>
    /// A first purchase on day 4 sends "buy_" with its code, "payer", "pay_rate_4" and
    /// "payretention_4", and the "iappay" pair where it applies. A second one sends only "buy_" and
    /// that pair. A product found in no table sends nothing and leaves the paid-user flag as it
    /// was.
    /// </summary>
    public static void TrackProjectPurchase(string? productId, string? typeName, int storeLine)
    {
        if (!TryGetPurchaseAnalyticsDefinition(productId, typeName, storeLine, out var definition)) return;
        string code = definition!.EventCode;
        int day = GetProjectLoginDay();
        // The delivery's counters move once per order, and the others are marked as sent once queued, so this is their
        // only chance: a kill before the upload must not lose them.
        if (definition.TrackPurchasePosition && MainlineLabel() is { } label)
        {
            SubmitProjectEvent("iappay", $"lv_{code}_{label}", ProjectEventFrequency.EveryTime, b_kept: true);
            SubmitProjectEvent("iappay", $"day_{code}_{day}", ProjectEventFrequency.EveryTime, b_kept: true);
        }
        SubmitProjectEvent("buy", "buy_" + code, ProjectEventFrequency.EveryTime, b_kept: true);

        // Must be read before the flag is set on the next line; read afterwards it would be true
        // for everyone, and the first-payment events below would never be sent.
        bool wasPaid = IsProjectPaidUser();
        // Set ahead of the once-only events because submitting a kept one of those writes the
        // settings to disk at once, and the flag goes with them.
        MarkProjectPaidUser();
        SubmitProjectEvent("iap", "payer", ProjectEventFrequency.OnlyOnce, b_kept: true);
        if (wasPaid || day is < 1 or > 30) return;
        SubmitProjectEvent("iap", "pay_rate_" + day, ProjectEventFrequency.OnlyOnce, b_kept: true);
        // The session start of this day may have run while the account had not yet paid and so
        // left this event out; it is made up for here.
        SubmitProjectEvent("time", "payretention_" + day, ProjectEventFrequency.OnlyOnce, b_kept: true);
    }

    /// <summary>
    /// The result tells whether chapter and stage are valid, both counting from 1, not whether an
    /// event went out.
    /// </summary>
    private static bool TrackMainline(string prefix, int chapter, int stage, ProjectEventFrequency frequency)
    {
        if (chapter <= 0 || stage <= 0) return false;
        SubmitProjectEvent("lv", $"{prefix}{chapter}_{stage}", frequency);
        return true;
    }

    /// <summary>The lobby battle's "chapter_stage", or null without a battle or a position.</summary>
    private static string? MainlineLabel() =>
        LobbyIdleBattleController.me is { CurrentChapter: > 0 and int chapter, CurrentStage: > 0 and int stage } ? $"{chapter}_{stage}" : null;

    /// <summary>
    /// "zsk_2499" gives 2499. The tables call this while the class is initialised, so a code that
    /// does not end in a number that fits an int would throw there and make the bridge's static
    /// fields unusable, not just the one product.
    /// </summary>
    private static PurchaseAnalyticsDefinition Purchase(string code, bool position) =>
        new(code, int.Parse(code[(code.LastIndexOf('_') + 1)..], CultureInfo.InvariantCulture), position);
}
