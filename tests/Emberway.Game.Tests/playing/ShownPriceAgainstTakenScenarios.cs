namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;
using Xunit.Abstractions;

/// <summary>
/// Every feature that spends, paid as a player pays: the price that its button or popup showed before the tap, against
/// what the server's balances moved by and what the game's balances read once the reply is in.
/// </summary>
public sealed partial class ShownPriceAgainstTakenScenarios(ITestOutputHelper output) : SpareCurrencyScenario
{
    /// <param name="Open">The taps that lead to the price.</param>
    /// <param name="Price">
    /// The node that shows the price: an item's icon and its count, or the money that a sheet asks; none for a spend of
    /// eggs or shards, which must take no item and reach the server in a sync of the collections.
    /// </param>
    /// <param name="Spend">The taps that pay it, each once the one before has been answered.</param>
    /// <param name="Arrange">What the account holds before the lobby is entered, beyond currencies to spare.</param>
    /// <param name="Ready">What to wait for, the price shown, before it is read.</param>
    /// <param name="InLobby">What happens in the lobby before the price is opened.</param>
    /// <param name="After">What the spend needs once its taps are made, such as a popup confirmed or a floor won.</param>
    /// <param name="Part">Which figure of a pair such as "12/3" is the price, the first or the second; none where it stands alone.</param>
    /// <param name="Pays">Whether the spend also brings items, which the shown-against-paid scenarios compare.</param>
    /// <param name="Money">Whether the price is money, asked on a payment sheet: the sheet must ask what the button showed.</param>
    private sealed record Cost(string Name, string[] Open, string? Price, string[] Spend, Action<Scenario>? Arrange = null,
        Func<Scenario, bool>? Ready = null, Action<Scenario>? InLobby = null, Action<Scenario>? After = null, int? Part = null,
        bool Pays = false, bool Money = false);

    public static TheoryData<string> Names() => [.. Costs.Select(cost => cost.Name)];

    private static IEnumerable<Cost> Costs => ForgeAndHeroCosts.Concat(CollectionCosts).Concat(StoreCosts);

    /// <summary>
    /// Each spend on its own game: the server takes what the price showed, of the item that it showed and of nothing
    /// else, and the game holds what the server holds once the spend is answered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void EachPriceIsWhatTheServerTakes(string name)
    {
        var cost = Costs.Single(cost => cost.Name == name);
        var faults = Pay(cost).ToList();
        Assert.True(faults.Count == 0, $"{name}: {string.Join('\n', faults)}");
    }

    /// <summary>What a price says: the item it is in, or none for money, and its count as the player reads it.</summary>
    private readonly record struct Shown(int Item, string Count);

    private IEnumerable<string> Pay(Cost cost)
    {
        OpenWithCurrenciesToSpare(cost.Arrange, cost.InLobby, cost.Open, cost.Ready);
        Game.WaitUntil(() => Game.Link.IsQuiet);
        var shown = cost.Price is not { } price ? new Shown(-1, "")
            : cost.Money ? new Shown(-1, Game.TextOf(price)) : PriceIn(Game.Find(price), cost.Part);
        if (shown is null)
        {
            yield return $"{cost.Price} shows no price: {Describe(Game.Find(cost.Price!))}";
            yield break;
        }
        // What the taps that led here spent reaches the server first, so that it is not counted against this price.
        var game = SaveManager.me!;
        bool Agree() => Game.Link.IsQuiet && ServerItems().All(count => game.GetLocalItemCount(count.Key) == count.Value);
        for (int second = 0; second < 60 && !Agree(); second++) Game.Run(1);
        var before = ServerItems();
        var held = before.Keys.ToDictionary(item => item, game.GetLocalItemCount);
        string? asked = null;
        int sent = Game.Link.Sent.Count;
        foreach (string tap in cost.Spend)
        {
            Game.Tap(tap);
            Game.Run(0.5);
        }
        if (cost.Money)
        {
            Game.WaitUntil(() => NativeSheet.Current is not null);
            asked = Game.TextOf("sheet/tx_price");
            Game.PayOnTheSheet();
        }
        cost.After?.Invoke(Game);
        // The collections send what was spent of them a moment after the tap, in one sync.
        bool Synced() => Game.Link.Sent.Skip(sent).Any(call => call.Name is "SyncPetCollection" or "SyncSkillCollection");
        for (int second = 0; second < 30 && cost.Price is null && !Synced(); second++) Game.Run(1);
        bool synced = Synced();
        Game.Run(1);
        Game.WaitUntil(() => Game.Link.IsQuiet && !Game.Shows("maskCanvas"), seconds: 30);
        if (Game.Shows("MP_ItemShow/buttonOK")) Game.Tap("MP_ItemShow/buttonOK");

        // What the device spends first reaches the server with its next upload of coins.
        for (int second = 0; second < 60 && !Agree(); second++) Game.Run(1);
        var after = ServerItems();
        var moved = after.Keys.Union(before.Keys).Select(item => (item, by: (long)after.GetValueOrDefault(item) - before.GetValueOrDefault(item)))
            .Where(change => change.by != 0).ToDictionary(change => change.item, change => change.by);
        output.WriteLine($"{cost.Name}: shows {shown.Value.Count} of item {shown.Value.Item}{(asked is null ? "" : $", the sheet asks {asked}")}; "
            + $"the server moved {string.Join(", ", moved.Select(change => $"item {change.Key} by {change.Value}"))}");

        if (cost.Money)
        {
            if (ShownAgainstPaidScenarios.Normal(asked!) != ShownAgainstPaidScenarios.Normal(shown.Value.Count))
                yield return $"the button shows \"{shown.Value.Count}\", the sheet asks \"{asked}\"";
        }
        else if (cost.Price is null)
        {
            if (!synced) yield return "the spend reached the server in no sync of the collections";
        }
        else
        {
            var (item, count) = (shown.Value.Item, ShownAgainstPaidScenarios.Value(shown.Value.Count));
            long taken = -moved.GetValueOrDefault(item);
            long onDevice = held.GetValueOrDefault(item) - game.GetLocalItemCount(item);
            foreach (var (where, by) in ((string, long)[])[("the server", taken), ("the game", onDevice)])
                if (!TakesAsShown(item, by, count))
                    yield return $"the price shows {shown.Value.Count} of item {item}, {where} took {by}";
        }
        foreach (var (item, by) in moved.Where(change => change.Key != shown.Value.Item))
        {
            if (by < 0) yield return $"the server took {-by} of item {item}, which the price does not show";
            else if (!cost.Pays && item != ItemIds.GreenDiamond) yield return $"the server gave {by} of item {item} for a spend that brings none";
        }
        foreach (var (item, count) in after.Where(count => game.GetLocalItemCount(count.Key) != count.Value))
            yield return $"the game holds {game.GetLocalItemCount(item)} of item {item}, the server {count}";
    }

    /// <summary>
    /// Whether so many taken is the price shown, to the rounding of its last figure. The road's kills drop green diamonds
    /// all the while, so a spend of them may come short of the price by whole drops, and by nothing else.
    /// </summary>
    private static bool TakesAsShown(int item, long taken, (double Amount, double Step) price)
    {
        if (Math.Abs(taken - price.Amount) <= price.Step) return true;
        if (item != ItemIds.GreenDiamond || taken > price.Amount) return false;
        long drop = Math.Max(1, DiaAttUpCatalog.CalculateGreenDiamondDropCount(Math.Max(1, LobbyIdleBattleController.me!.CurrentChapter)));
        return (long)(price.Amount - taken) % drop == 0;
    }

    /// <summary>
    /// The price that a node shows: the first shown icon of an item within it, and the first shown label that reads as a
    /// count, or as a pair of which the price is the given figure.
    /// </summary>
    private static Shown? PriceIn(Node price, int? part)
    {
        var icons = ShownAgainstPaidScenarios.ItemIcons();
        var shown = Widgets.Below(price).Where(Widgets.IsShown).ToList();
        int item = shown.Select(node => node.Get<Image>() is { Enabled: true, Sprite: { } sprite } && icons.TryGetValue(sprite, out int id) ? id : -1)
            .FirstOrDefault(id => id >= 0, -1);
        string? count = shown.Select(node => node.Get<Label>()?.Text).OfType<string>()
            .Select(text => part is { } figure && text.Split('/') is { Length: 2 } pair ? pair[figure] : part is null ? text : "")
            .FirstOrDefault(text => ShownAgainstPaidScenarios.Value(text).Amount > 0 || ShownAgainstPaidScenarios.Normal(text) == "0");
        return item < 0 || count is null ? null : new Shown(item, count);
    }

    private static string Describe(Node node) => string.Join(", ", Widgets.Below(node).Where(Widgets.IsShown)
        .Select(shown => shown.Get<Image>() is { Sprite: { } sprite } ? $"{shown.Name}[{sprite.Name}]" : shown.Get<Label>() is { } label ? $"{shown.Name}'{label.Text}'" : null)
        .OfType<string>());

    private Dictionary<int, int> ServerItems() => Game.OnServer(call => new Dictionary<int, int>(call.Account.Items.counts));
}
