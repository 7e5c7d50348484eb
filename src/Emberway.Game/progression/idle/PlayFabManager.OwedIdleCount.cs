namespace Emberway.Game.Session.Client;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

// A paid idle claim counts once on the day's tasks. While the disk still holds the claim, the next start sends it again and
// counts its stored answer, so the count may not go first; once the claim is forgotten on disk, nothing else would make it.
// So a claim whose forgetting the disk refused leaves its count owed, in the same save as the forgetting: whichever save
// writes the one writes the other, a quit's or another feature's or another account's, and whoever finds the count owed,
// this session or the account's next one, takes it off the disk before it counts it.
public sealed partial class PlayFabManager
{
    private static JournalStore<OwedIdleCounts> OwedAutoIncomeCountStoreOf(string? player) =>
        new("AutoIncome.OwedTaskCounts.", player);

    private Routine? co_owedAutoIncomeCount;

    /// <summary>Notes the count of a paid claim that the disk could not forget yet, and counts it once it can.</summary>
    /// <param name="claimDay">The server's day on which it paid the claim.</param>
    private void OweAutoIncomeTaskCount(SaveManager? save, string? player, int claimDay)
    {
        var store = OwedAutoIncomeCountStoreOf(player);
        var owed = ReadOwedAutoIncomeCounts(store) ?? new OwedIdleCounts();
        owed.days.Add(claimDay);
        store.Stage(owed);
        CountOwedAutoIncomeClaims(save, player);
    }

    /// <summary>Counts what an earlier session of this account left owed, as the lobby starts.</summary>
    private void ResumeOwedAutoIncomeCounts(SaveManager save)
    {
        if (ReadOwedAutoIncomeCounts(OwedAutoIncomeCountStoreOf(playfabID)) is { days.Count: > 0 })
            CountOwedAutoIncomeClaims(save, playfabID);
    }

    private void CountOwedAutoIncomeClaims(SaveManager? save, string? player)
    {
        if (co_owedAutoIncomeCount is not { IsRunning: true } && IsSameAccount(save, player))
            co_owedAutoIncomeCount = StartRoutine(CountOwedAutoIncomeClaimsIE(save, player));
    }

    /// <summary>
    /// Tries at once, then as the claim's sends do, or as soon as another save has found room on the disk. Another account
    /// signed in leaves what is owed on the disk, for this one's next session.
    /// </summary>
    private IEnumerator<Wait> CountOwedAutoIncomeClaimsIE(SaveManager? save, string? player)
    {
        for (int failures = 1; IsSameAccount(save, player) && !TryCountOwedAutoIncomeClaims(save, player); failures++)
        {
            double retryAt = Clock.RealTime + AutoIncomeClaimRetry.SecondsAfter(failures);
            yield return Wait.Until(() => Clock.RealTime >= retryAt || Prefs.IsSaved || !IsSameAccount(save, player));
        }
        co_owedAutoIncomeCount = null;
    }

    /// <summary>
    /// Takes the owed counts off the disk, then counts them: a crash in between loses them, as it loses any count still on
    /// its way, but none counts twice. While the disk refuses, they stay owed in memory too, so that no other save forgets
    /// them uncounted.
    /// </summary>
    /// <returns>Whether nothing is owed any more.</returns>
    private static bool TryCountOwedAutoIncomeClaims(SaveManager save, string? player)
    {
        var store = OwedAutoIncomeCountStoreOf(player);
        if (ReadOwedAutoIncomeCounts(store) is not { days.Count: > 0 } owed) return true;

        Prefs.DeleteKey(store.Key);
        if (!Prefs.SaveOrKeep("[AutoIncome]"))
        {
            store.Stage(owed);
            return false;
        }
        foreach (int day in owed.days) save.AddTaskMainAndSave((int)TaskType.getAutoTimeGold, "0", 1, day);
        return true;
    }

    private static OwedIdleCounts? ReadOwedAutoIncomeCounts(JournalStore<OwedIdleCounts> store) =>
        store.Read("[AutoIncome] The owed counts of paid claims are unreadable: ");

    /// <summary>The server's days of the paid claims whose count on the day's tasks is still to be made, one for each.</summary>
    public sealed class OwedIdleCounts
    {
        public List<int> days = [];
    }
}
