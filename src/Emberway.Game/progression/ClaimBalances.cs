namespace Emberway.Game.Progression;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Rules.Data;

/// <summary>
/// The server's counts of a claim's items, as the game had last taken them when the claim was sent. A claim whose reply
/// states the balances after it takes those in place of adding its rewards, so that a resend whose first reply was lost,
/// and whose rewards another reply has brought in meanwhile, is not paid a second time. A read whose reply states balances
/// leaves them out once it is <see cref="Overtaken"/>: an upload acknowledged meanwhile may not be in its figures.
/// </summary>
public sealed class ClaimBalances
{
    /// <summary>Sends of an answered claim again, at most, for balances that no other reply overtook.</summary>
    public const int MostRecounts = 2;

    /// <summary>How long a claim waits for a grant still on its way before it asks for its counts again.</summary>
    public const double HeldBackWaitSeconds = 30;

    private readonly SaveManager? save = SaveManager.me.OrNull();
    private readonly int[] items;
    private readonly long[] taken;

    /// <param name="items">The items that the claim may grant; every item when the game cannot tell.</param>
    public ClaimBalances(IEnumerable<int>? items = null)
    {
        items ??= Enumerable.Range(0, ItemIds.Highest + 1);
        this.items = [.. items.Distinct()];
        taken = [.. this.items.Select(item => save?.ServerCountsTaken(item) ?? 0)];
    }

    /// <summary>
    /// Another reply has set one of the items' balances since the send, and which of the two figures is the later cannot be
    /// told; the same operation sent again pays nothing and states them anew. A new game state holds none of them.
    /// </summary>
    public bool Overtaken => SaveManager.me.OrNull() == save && items.Where((item, index) => save?.ServerCountsTaken(item) != taken[index]).Any();

    /// <summary>Another reply has set this item's balance since the send (see <see cref="Overtaken"/>).</summary>
    public bool IsOvertaken(int item)
    {
        int index = Array.IndexOf(items, item);
        return index >= 0 && SaveManager.me.OrNull() == save && save?.ServerCountsTaken(item) != taken[index];
    }

    /// <summary>
    /// The count that a reply states of this item cannot stand for the claim: another reply overtook it, or a grant of it is
    /// still on its way (see <see cref="MustRecount(JsonNode?)"/>).
    /// </summary>
    public bool MustRecount(int item) =>
        IsOvertaken(item) || (save is not null && SaveManager.me.OrNull() == save && save.IsServerCountHeldBack(item));

    /// <summary>
    /// One of a reply's "itemBalances" names an item whose count the game cannot take yet, as a dungeon's grant of it is still
    /// unanswered. False once the game state has changed, which takes none of them.
    /// </summary>
    public bool IsHeldBack(JsonNode? balances) =>
        save is not null && SaveManager.me.OrNull() == save
        && balances.Items().Any(balance => balance.Get("itemID").TryInt(out int item) && save.IsServerCountHeldBack(item));

    /// <summary>
    /// The balances that a reply states cannot stand for the claim: another reply overtook them, or one of them is held back
    /// by a grant still on its way. Left to a sync, which may not come while the player is idle, the claim's rewards would be
    /// missing meanwhile; the same operation goes again instead (see <see cref="WaitUntilTakeableIE"/>).
    /// </summary>
    public bool MustRecount(JsonNode? stated) => Overtaken || IsHeldBack(stated);

    /// <summary>
    /// Waits for the grant that holds the stated counts back, but no longer than the spinner may stand: a resend that is still
    /// held back counts as a recount, and the last leaves the counts to the next sync.
    /// </summary>
    /// <param name="onEnd">Hears whether the grant settled; false when the wait ran out. A grant that did not settle in
    /// that time is not waited for again: the resend is then the claim's last, so that the spinner stands once, not once
    /// for every recount.</param>
    public IEnumerator<Wait> WaitUntilTakeableIE(JsonNode? stated, Action<bool>? onEnd = null)
    {
        double deadline = Clock.RealTime + HeldBackWaitSeconds;
        yield return Wait.Until(() => !IsHeldBack(stated) || Clock.RealTime >= deadline);
        onEnd?.Invoke(!IsHeldBack(stated));
    }

    /// <summary>The recount that follows <paramref name="recounts"/>: the last one once a wait for a grant ran out.</summary>
    public static int NextRecount(int recounts, bool settled) => settled ? recounts + 1 : Math.Max(recounts + 1, MostRecounts);

    /// <summary>
    /// Parts a reply's "itemBalances" into the counts that can stand for the claim and those that cannot yet, item by item
    /// (see <see cref="MustRecount(int)"/>): one item overtaken or held back says nothing of the others.
    /// </summary>
    /// <param name="among">Only the entries of these items; all of them when null.</param>
    public (JsonArray Takeable, JsonArray Untaken) Split(JsonNode? stated, IReadOnlyCollection<int>? among = null)
    {
        (JsonArray takeable, JsonArray untaken) = ([], []);
        foreach (var balance in stated.Items())
        {
            if (!balance.Get("itemID").TryInt(out int item) || among?.Contains(item) == false) continue;
            (MustRecount(item) ? untaken : takeable).Add(balance?.DeepClone());
        }

        return (takeable, untaken);
    }

    /// <summary>The items that a reply's "itemBalances" names.</summary>
    public static int[] ItemsOf(JsonNode? stated) =>
        [.. stated.Items().Select(balance => balance.Get("itemID").ToInt(-1)).Where(item => item >= 0).Distinct()];

    /// <summary>Takes in a reply's "itemBalances", entries of "itemID" and "count", unless the game state has changed.</summary>
    public void Apply(JsonNode? balances, string feature)
    {
        if (save is not null && SaveManager.me.OrNull() == save) save.TakeServerItemCounts(balances, feature);
    }
}
