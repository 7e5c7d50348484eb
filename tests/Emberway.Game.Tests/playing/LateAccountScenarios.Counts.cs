using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.App;
using Emberway.Engine.Text;
using Emberway.Game.Data.State;
using Emberway.Rules.Data;

// Every label that shows a balance, read at figures from none to the server's bound.
public sealed partial class LateAccountScenarios
{
    /// <summary>
    /// The balances that each count is read at, up to the largest that the server keeps, and none last: the arena's first
    /// data of the day tops an empty count of tickets up to the day's.
    /// </summary>
    private static readonly int[] Balances = [999, 1000, 12345, 999_999, int.MaxValue, 0];

    /// <summary>How far a count may shrink to fit its box and still read as its neighbours do.</summary>
    private const float LeastShrink = 0.9f;

    /// <summary>The short form of the counters: a count below a thousand whole, then in K, M and B to one decimal.</summary>
    private static readonly string[] Short = ["999", "1K", "12.3K", "1M", "2.1B", "0"];

    /// <param name="Open">The taps that lead from the lobby to the count.</param>
    /// <param name="Label">The count's label.</param>
    /// <param name="Item">The item whose balance it shows.</param>
    /// <param name="Reads">What it reads at each of <see cref="Balances"/>; null where it is not shown at that balance.</param>
    private sealed record ShownBalance(string Name, string[] Open, string Label, int Item, string?[] Reads);

    /// <summary>The green diamonds of the top bar are left out: the lobby's battle pays them while the counts are read.</summary>
    private static readonly ShownBalance[] ShownBalances =
    [
        new("top_gold", [], "GoldExp/gold/Amount", ItemIds.Gold, Short),
        new("top_diamond", [], "GoldExp/diamond/Amount", ItemIds.Diamond, Short),
        new("forge_hammers", [], "hammerPlate/Hammers", ItemIds.Hammer, Short),
        new("skill_tickets", ["btn_out_skills"], "SummonBar/tx_ticketCount", 83, Short),
        new("pet_tickets", ["btn_out_skills", "tab_pets"], "CaptureBar/tx_captureCount", 82, Short),
        // Whole while a research's price may be set against it, which none reaches a million.
        new("potions", ["btn_out_skills", "tab_tech"], "Research/tx_potions", 84, ["999", "1000", "12345", "999999", "2.1B", "0"]),
        new("arena_tickets", ["btn_out_mainRoleEdit"], "ticketCount/tx_ticketCount", ItemIds.ArenaTicket, Short),
        // The buy-count popup sets the price against the balance whole; with no diamonds it does not open.
        new("buy_count", ["btn_out_mall", ">shop_4/btn_buy", "shop_4/btn_buy"], "MP_PopBuy/tx_needCount", ItemIds.Diamond,
            ["150/999", "150/1000", "150/12345", "150/999999", "150/2147483647", null]),
        // The camp writes its gold whole, in groups of three, in a box wide enough for the bound.
        new("camp_gold", ["btn_out_camp"], "summary/tx_hostageResource", ItemIds.Gold,
            ["999", "1,000", "12,345", "999,999", "2,147,483,647", "0"]),
    ];

    /// <summary>
    /// Each count of a balance, at none, just below and at a thousand, in the thousands and millions and at the server's
    /// bound: it reads as its page writes counts, and fits its box at its full size, or nearly, in the smallest window and
    /// a middle one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryBalanceFitsItsBoxFromNoneToTheBound(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        ArrangeLateAccount(Game, mails: 0);
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        var faults = new List<string>();
        for (int step = 0; step < Balances.Length; step++)
        {
            int balance = Balances[step];
            foreach (int item in ShownBalances.Select(shown => shown.Item).Distinct())
            {
                Game.OnServer(call => { call.Account.Items.Set(item, balance); return balance; });
                Assert.True(SaveManager.me!.TryApplyServerItemCount(item, balance, b_includeQueuedChanges: true));
            }
            foreach (var shown in ShownBalances.Where(shown => shown.Reads[step] is not null))
            {
                Follow(shown.Open);
                foreach (var (width, height) in (ReadOnlySpan<(int, int)>)[(360, 640), (540, 960)])
                {
                    Display.Resize(width, height);
                    Game.Run(0.5);
                    var label = Game.Find(shown.Label).GetBelow<Label>(includeInactive: true)!;
                    string where = $"{language} {shown.Name} at {balance} in {width}x{height}";
                    if (label.Text != shown.Reads[step]) faults.Add($"{where}: reads \"{label.Text}\", not \"{shown.Reads[step]}\"");
                    if (label.Overflows || label.FittedFontSize < label.FontSize * LeastShrink)
                        faults.Add($"{where}: \"{label.Text}\" shrinks from {label.FontSize} to {label.FittedFontSize} to fit");
                }
                if (balance == int.MaxValue)
                    Game.Photograph(Path.Combine("late", "counts", $"{shown.Name}_{Regex.Replace(language, @"\W", "")}"));
                Display.Resize(720, 1280);
                Game.Run(0.5);
                Leave();
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>Taps each of the widgets in turn; one written after "&gt;" is only brought into the window.</summary>
    private void Follow(string[] taps)
    {
        foreach (string tap in taps)
        {
            if (tap.StartsWith('>')) Game.PlaceInWindow(tap[1..]);
            else Game.Tap(tap);
            Game.Run(1);
        }
    }
}
