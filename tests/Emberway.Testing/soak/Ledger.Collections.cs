/*
 * Books what pet and skill operations cost, as negative item counts, from the journals that the
 * game keeps. A journal that ChangedJournal hands over is walked whole, and a set of operations
 * already seen keeps each from being booked twice.
 */
namespace Emberway.Testing.Soak;

using Emberway.Core.Json;
using Emberway.Game.Collections;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Skills;

// The skills, pets and research: each operation is booked at the price that it quotes, once it is in its journal on disk.
public sealed partial class Ledger
{
    /// <summary>
    /// The journal's name is part of the key, so pet operation 5 and skill operation 5 are both
    /// booked.
    /// </summary>
    private readonly HashSet<(string Journal, long Operation)> collectionOperations = [];

    private void ReadCollectionJournals()
    {
        if (ChangedJournal<PetCollectionOperationJournalData>(PetCollectionOperationJournal.KeyPrefix,
            Stored<PetCollectionOperationJournalData>(PetCollectionOperationJournal.KeyPrefix)) is { } pets)
        {
            // The filter itself marks the operation as seen, just before the loop body books it.
            foreach (var operation in pets.operations.Where(entry => collectionOperations.Add(("pets", entry.opSeq))))
            {
                // Without its mark, an operation that is read again after a death can be booked
                // anew.
                ForgetAtDeath(() => collectionOperations.Remove(("pets", operation.opSeq)));
                if (operation.currencyItemID > 0) Add(operation.currencyItemID, -operation.quotedCost);
                Count($"pet operations {operation.operationType}");
            }
        }

        if (ChangedJournal<SkillCollectionOperationJournalData>(SkillCollectionOperationJournal.KeyPrefix,
            Stored<SkillCollectionOperationJournalData>(SkillCollectionOperationJournal.KeyPrefix)) is { } skills)
        {
            foreach (var operation in skills.operations.Where(entry => collectionOperations.Add(("skills", entry.opSeq))))
            {
                ForgetAtDeath(() => collectionOperations.Remove(("skills", operation.opSeq)));
                // Other operation types are counted but take no tickets; a summon quoted at 10
                // adds -10.
                if (operation.operationType == SkillCollectionOperationType.Summon)
                    Add(SkillCollectionCatalog.Current.TicketItemID, -operation.quotedCost);
                Count($"skill operations {operation.operationType}");
            }
        }
    }

    /// <summary>
    /// The player's id is read at each call of the delegate; a null journal becomes empty text.
    /// </summary>
    private static Func<string> Stored<T>(string keyPrefix) where T : class =>
        () => new JournalStore<T>(keyPrefix, PlayFabManager.playfabID).Read("") is { } journal ? Json.Write(journal) : "";
}
