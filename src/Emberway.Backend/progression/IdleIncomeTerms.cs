/*
 * Derives an account's idle income terms from the income table, its mainline progress and its
 * research. Of picks the last row that the cleared levels reach, blends its rates with the next
 * row's, and then applies the research modifiers to the rates and the cap, but not to the ad
 * reward.
 */
namespace Emberway.Backend.Progression;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>An account's idle income as its mainline and its research have made it.</summary>
internal readonly record struct IdleIncomeTerms(float GoldPerSecond, float HammerPerMinute, int CapSeconds, int AdRewardSeconds)
{
    public static IdleIncomeTerms Of(Call call)
    {
        var table = call.Tables.Get<IdleIncomeDataClassObject>(TableNames.IdleIncome);
        var rows = table.Table.Rows;
        int cleared = MainlinePosition.CompletedLevelID(call) + 1;
        // Finding the last match relies on rows that ascend by clearedLevels; with no match the
        // first row serves.
        int index = Math.Max(0, Array.FindLastIndex(rows, row => row.clearedLevels <= cleared));
        var (from, to) = (rows[index], rows[Math.Min(index + 1, rows.Length - 1)]);
        // Between rows at 10 and 20, 14 cleared levels give 4 / 10 = 0.4. On the last row both
        // ends are the same, so the divisor is held at 1 and the blend stays at that row's rate.
        double share = (double)(cleared - from.clearedLevels) / Math.Max(1, to.clearedLevels - from.clearedLevels);
        var tech = TechResearch.ModifiersOf(call);

        // Two decimals are what the popup shows, so the player can check the sums.
        float Rate(float low, float high, string research) =>
            (float)Math.Round(double.Lerp(low, high, share) * (1 + tech.GetModifier(research)), 2);

        return new(
            Rate(from.goldPerSecond, to.goldPerSecond, "CoinOfflineReward"),
            Rate(from.hammerPerMinute, to.hammerPerMinute, "HammerOfflineReward"),
            (int)Math.Round(table.capSeconds * (1 + tech.GetModifier("MaxOfflineReward"))),
            table.adRewardSeconds);
    }
}
