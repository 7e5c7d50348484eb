namespace Emberway.Game.Tests.Playing;

using System.Text.RegularExpressions;
using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

/// <summary>
/// Every feature that pays, claimed as a player claims it: what its card, row or popup offered before the tap, and what the
/// reward popup said after it, against what the server's balances moved by and what the game's balances read afterwards.
/// </summary>
public sealed partial class ShownAgainstPaidScenarios : SpareCurrencyScenario
{
    /// <param name="Open">The taps that lead to the offer.</param>
    /// <param name="Offer">The node whose cells show what the claim pays, or null where it pays at random.</param>
    /// <param name="Claim">The taps that claim it, each once the one before has been answered.</param>
    /// <param name="Arrange">What the account holds before the lobby is entered, beyond currencies to spare.</param>
    /// <param name="Ready">What to wait for, the offer shown, before it is read.</param>
    /// <param name="InLobby">What happens in the lobby before the offer is opened, such as a day passing.</param>
    /// <param name="After">What the claim needs once its taps are made, such as a video watched or a sheet paid.</param>
    /// <param name="OfferShowsLess">Why the offer leaves some of what it pays out, where it is meant to.</param>
    /// <param name="Cells">The cells of an offer that lie apart, such as every row that a claim of all takes.</param>
    /// <param name="Leave">What the page needs once the reward has been seen.</param>
    /// <param name="PopupShowsLess">Why the popup leaves some of what the claim pays, where it is meant to.</param>
    /// <param name="Price">What the claim itself spends of an item that it also pays, read before the tap from the game.</param>
    /// <param name="Result">The panel of its own that shows what a claim paid, where the reward popup does not.</param>
    /// <param name="Score">A gain that is no item: the server's count of it, and the label that says what the claim added.</param>
    /// <param name="Held">Seconds that the offer stays open before it is read and claimed, the road fighting behind it.</param>
    private sealed record Pay(string Name, string[] Open, string? Offer, string[] Claim, Action<Scenario>? Arrange = null,
        Func<Scenario, bool>? Ready = null, Action<Scenario>? InLobby = null, Action<Scenario>? After = null,
        string? OfferShowsLess = null, Func<IEnumerable<Node>>? Cells = null, Action<Scenario>? Leave = null,
        string? PopupShowsLess = null, Func<Scenario, (int Item, long Count)>? Price = null, string? Result = null,
        (Func<Scenario, long> Server, string Label)? Score = null, double Held = 0);

    /// <summary>
    /// Each feature claimed on its own game: the offer shows no more and no less than the popup, the popup as much as the
    /// server paid, and the game holds what the server holds once the claim is answered.
    /// </summary>
    [Fact]
    public void EveryRewardShowsWhatTheServerPays()
    {
        var faults = new List<string>();
        foreach (var pay in Pays.Concat(PlayedPays))
        {
            try
            {
                faults.AddRange(Claim(pay).Select(fault => $"{pay.Name}: {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{pay.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>What one cell says: the item, or the words of a skill, pet or egg, and its count as the player reads it.</summary>
    private readonly record struct Shown(string What, string Count);

    private IEnumerable<string> Claim(Pay pay)
    {
        OpenWithCurrenciesToSpare(pay.Arrange, pay.InLobby, pay.Open, pay.Ready);
        if (pay.Held > 0) Game.Run(pay.Held);
        var offers = pay.Cells?.Invoke().ToList() ?? (pay.Offer is null ? [] : [Game.Find(pay.Offer)]);
        List<Shown> offered = [.. offers.SelectMany(OfferedIn)];
        if (pay.Offer is not null && offered.Count == 0)
            yield return $"its offer {pay.Offer} shows no reward: {string.Join("; ", offers.Select(Describe))}";

        Game.WaitUntil(() => Game.Link.IsQuiet);
        var before = ServerItems();
        var collectedBefore = ServerCollections();
        var price = pay.Price?.Invoke(Game);
        long? scoreBefore = pay.Score?.Server(Game);
        string? scoreShown = null;
        // An item that flies to its counter without a popup says its count as it flies.
        var flown = new List<Shown>();
        var flyIn = GoldActionManager.Action_ShowOnlyOneItem;
        GoldActionManager.Action_ShowOnlyOneItem = (item, count, from) =>
        {
            if (!UI_PopShowItem.IsShown) flown.Add(new Shown(Name(item), UIManager.CountText(count)));
            flyIn?.Invoke(item, count, from);
        };
        // A sale's gold bursts out of the item that was sold, its count as it bursts.
        var burst = GoldActionManager.Action_ShowForgeSellGoldBurst;
        GoldActionManager.Action_ShowForgeSellGoldBurst = (root, gold) =>
        {
            flown.Add(new Shown(Name(ItemIds.Gold), gold.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            burst?.Invoke(root, gold);
        };
        List<Shown> received;
        try
        {
            foreach (string tap in pay.Claim)
            {
                Game.Tap(tap);
                Game.Run(0.5);
            }
            pay.After?.Invoke(Game);
            static UI_PopShowItem? Popup() => UIManager.uiManager!.GetOnceUI(UI_PopShowItem.PanelName)?.Get<UI_PopShowItem>();
            Game.Run(1);
            Game.WaitUntil(() => UI_PopShowItem.IsShown ? Popup()!.saveGrid.Children.Count == 0
                : pay.Result is { } result ? Game.Shows(result) : flown.Count > 0, seconds: 30);
            Game.Run(1);
            if (pay.Score is { } score)
            {
                Game.WaitUntil(() => Game.Link.IsQuiet);
                scoreShown = Game.TextOf(score.Label);
            }
            received = UI_PopShowItem.IsShown ? Cells(Popup()!.destroysGrid) : pay.Result is { } panel ? OfferedIn(Game.Find(panel)) : flown;
            if (UI_PopShowItem.IsShown) Game.Tap("MP_ItemShow/buttonOK");
            Game.WaitUntil(() => Game.Link.IsQuiet && !Game.Shows("maskCanvas"));
            pay.Leave?.Invoke(Game);
        }
        finally
        {
            GoldActionManager.Action_ShowOnlyOneItem = flyIn;
            GoldActionManager.Action_ShowForgeSellGoldBurst = burst;
        }
        // What the device pays first reaches the server with its next upload of coins.
        var game = SaveManager.me!;
        bool Agree() => Game.Link.IsQuiet && ServerItems().All(held => game.GetLocalItemCount(held.Key) == held.Value);
        for (int second = 0; second < 60 && !Agree(); second++) Game.Run(1);
        var after = ServerItems();
        int collected = Collected(collectedBefore, ServerCollections());

        // The road's kills drop green diamonds all the while, and they reach the server with a later upload: a gain of them
        // that the popup does not show is the road's, not the claim's.
        var paid = after.Keys.Union(before.Keys).Select(item => (item, by: after.GetValueOrDefault(item) - before.GetValueOrDefault(item)))
            .Select(moved => (moved.item, by: moved.by + (price is { } spent && spent.Item == moved.item ? spent.Count : 0)))
            .Where(moved => moved.by > 0 && (moved.item != ItemIds.GreenDiamond || received.Exists(cell => cell.What == Name(moved.item))))
            .ToDictionary(moved => Name(moved.item), moved => (long)moved.by);
        foreach (string fault in Compare("the popup", received, paid, pay.PopupShowsLess)) yield return fault;
        int shownCollected = received.Where(cell => !IsItem(cell.What)).Sum(cell => (int)Value(cell.Count).Amount);
        if (shownCollected != collected) yield return $"the popup shows {shownCollected} skills, pets and eggs, the server added {collected}";
        if (pay.Offer is not null)
            foreach (string fault in Compare("the offer", offered, paid, pay.OfferShowsLess)) yield return fault;
        if (pay.Score is { } counted && counted.Server(Game) - scoreBefore!.Value is var added && Value(scoreShown ?? "").Amount != added)
            yield return $"{counted.Label} shows \"{scoreShown}\", the server added {added}";

        foreach (var (item, count) in after.Where(held => game.GetLocalItemCount(held.Key) != held.Value))
            yield return $"the game holds {game.GetLocalItemCount(item)} of {Name(item)}, the server {count}";
    }

    /// <summary>
    /// The item cells shown against the server's gains, added up by item where several show one: a count that a cell
    /// cannot read as, a cell for nothing paid, and a gain that no cell shows, unless the feature means to show less.
    /// </summary>
    private static IEnumerable<string> Compare(string where, List<Shown> shown, Dictionary<string, long> paid, string? shortBy)
    {
        var items = shown.Where(cell => IsItem(cell.What) && Value(cell.Count).Amount > 0).GroupBy(cell => cell.What).ToList();
        foreach (var cells in items)
        {
            var (amount, step) = cells.Select(cell => Value(cell.Count)).Aggregate((one, other) => (one.Amount + other.Amount, one.Step + other.Step));
            string said = string.Join(" + ", cells.Select(cell => cell.Count));
            if (!paid.TryGetValue(cells.Key, out long count)) yield return $"{where} shows {said} of {cells.Key}, which was not paid";
            else if (shortBy is null ? Math.Abs(amount - count) > step : amount > count + step)
                yield return $"{where} shows {said} of {cells.Key}, the server paid {count}";
        }
        if (shortBy is not null) yield break;
        foreach (var (what, count) in paid.Where(gain => !items.Exists(cells => cells.Key == gain.Key)))
            yield return $"the server paid {count} of {what}, which {where} does not show";
    }

    /// <summary>What a count reads as, and how far its last figure may have rounded it.</summary>
    internal static (double Amount, double Step) Value(string count)
    {
        var read = Regex.Match(Normal(count), @"^(\d+)(?:\.(\d+))?([KMB]?)$");
        if (!read.Success) return (0, 0);
        double unit = read.Groups[3].Value switch { "K" => 1e3, "M" => 1e6, "B" => 1e9, _ => 1 };
        string decimals = read.Groups[2].Value;
        double figure = double.Parse($"{read.Groups[1].Value}.{decimals}0", System.Globalization.CultureInfo.InvariantCulture);
        return (figure * unit, unit == 1 ? 0 : unit / Math.Pow(10, decimals.Length));
    }

    private static string Name(int item) => $"item {item}";

    private static bool IsItem(string what) => what.StartsWith("item ", StringComparison.Ordinal);

    /// <summary>A count as the eye reads it, without the sign or the times mark that some cells put before it.</summary>
    internal static string Normal(string count) => Regex.Replace(count, @"[\sx×+,]", "");

    /// <summary>The server's skills, each its level and shards, and how many pets and eggs it holds.</summary>
    private (Dictionary<int, SkillRecord> Skills, int Pets, int Eggs) ServerCollections() => Game.OnServer(call =>
    {
        var (skills, pets) = (call.Section<SkillAccount>().state, call.Section<PetAccount>().state);
        return (skills?.skills.ToDictionary(skill => skill.Key, skill => skill.Value.Copy()) ?? [], pets?.pets.Count ?? 0, pets?.cans.Count ?? 0);
    });

    /// <summary>
    /// What the server added to the collections, as the popup counts it: a skill's draws (a new skill, and a duplicate's
    /// shards a draw each), new pets and new eggs.
    /// </summary>
    private static int Collected((Dictionary<int, SkillRecord> Skills, int Pets, int Eggs) before, (Dictionary<int, SkillRecord> Skills, int Pets, int Eggs) after) =>
        after.Skills.Sum(skill =>
        {
            int shards = skill.Value.shards - (before.Skills.TryGetValue(skill.Key, out var owned) ? owned.shards : 0);
            int perDraw = SkillCollectionCatalog.TryGetSkill(skill.Key, out var row) ? Math.Max(1, row.duplicateShardCount) : 1;
            return (owned is null ? 1 : 0) + Math.Max(0, shards) / perDraw;
        }) + Math.Max(0, after.Pets - before.Pets) + Math.Max(0, after.Eggs - before.Eggs);

    private Dictionary<int, int> ServerItems() => Game.OnServer(call => new Dictionary<int, int>(call.Account.Items.counts));

    /// <summary>The reward popup's cells.</summary>
    private static List<Shown> Cells(Node grid) =>
    [
        .. grid.Children.Select(cell => (description: cell.Get<UI_Description>(), count: cell.FindBelow("tx_count")?.Get<Label>()))
            .Where(cell => cell.description is not null && cell.count is not null)
            .Select(cell => new Shown(
                cell.description!.type is UI_Description.ItemType or UI_Description.BoxType ? Name(cell.description._line) : cell.description.des,
                cell.count!.Text)),
    ];

    /// <summary>
    /// The items that an offer shows: each icon of an item, with the count beside it, the nearest label that reads as one
    /// within the icon's own cell.
    /// </summary>
    private static List<Shown> OfferedIn(Node offer)
    {
        var icons = ItemIcons();
        var shown = Widgets.Below(offer).Where(Widgets.IsShown)
            .Select(node => (node, item: node.Get<Image>() is { Enabled: true, Sprite: { } sprite } && icons.TryGetValue(sprite, out int id) ? id : -1))
            .Where(icon => icon.item >= 0).ToList();
        var cells = new List<Shown>();
        foreach (var (icon, item) in shown)
        {
            string? count = null;
            for (var cell = icon.Parent; cell is not null && cell != offer.Parent && count is null; cell = cell.Parent)
            {
                if (shown.Exists(other => other.node != icon && other.node.IsWithin(cell))) break;
                count = Widgets.Below(cell).Where(Widgets.IsShown).Select(node => node.Get<Label>()?.Text)
                    .FirstOrDefault(text => text is not null && IsCount(text));
            }
            cells.Add(new Shown(Name(item), count ?? "x1"));
        }
        return [.. cells, .. OfferedInWords(offer)];
    }

    /// <summary>Each item's icon, and the item it stands for.</summary>
    internal static Dictionary<Sprite, int> ItemIcons()
    {
        var icons = new Dictionary<Sprite, int>();
        for (int item = 0; ItemTable.Knows(item); item++)
            if (ItemTable.Row(item).icon is { } icon) icons.TryAdd(icon, item);
        return icons;
    }

    private static string Describe(Node offer) => string.Join(", ", Widgets.Below(offer).Where(Widgets.IsShown)
        .Select(node => node.Get<Image>() is { Sprite: { } sprite } ? $"{node.Name}[{sprite.Name}]" : node.Get<Label>() is { } label ? $"{node.Name}'{label.Text}'" : null)
        .OfType<string>());

    private static bool IsCount(string text) => Regex.IsMatch(Normal(text), @"^\d+(\.\d+)?[KMB]?$");

    /// <summary>The items that a line of words offers, each its name and its count: "Diamonds x60  Hammers x20".</summary>
    private static IEnumerable<Shown> OfferedInWords(Node offer)
    {
        var names = new Dictionary<string, int>();
        for (int item = 0; ItemTable.Knows(item); item++)
            if (ItemTable.Row(item).name is { Length: > 0 } term) names.TryAdd(LG.St(term), item);
        foreach (var label in Widgets.Below(offer).Where(Widgets.IsShown).Select(node => node.Get<Label>()).OfType<Label>())
            foreach (Match part in Regex.Matches(label.Text, "([^\n\u00A0]+?)\u00A0(x[\\d.,]+[KMB]?)"))
                if (names.TryGetValue(part.Groups[1].Value.Trim(), out int item)) yield return new Shown(Name(item), part.Groups[2].Value);
    }
}
