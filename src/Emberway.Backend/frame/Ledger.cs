using System.Reflection;

namespace Emberway.Backend.Frame;

using Emberway.Core.Json;

/// <summary>A record marked with <see cref="LedgerAttribute"/>. These members are read as it is written, not stored.</summary>
public interface ILedgerEntry
{
    /// <summary>The oldest entries, the smallest age, are dropped first.</summary>
    long Age { get; }

    /// <summary>Whether it may be dropped to make room for a new one.</summary>
    bool MayBeDropped { get; }
}

/// <summary>
/// An account's entries of one kind, by key. Change a found entry in place, as a section: whatever differs at the end of the
/// call is committed with the document, and a rollback undoes it.
/// </summary>
public sealed class Ledger<T> where T : class, ILedgerEntry
{
    private readonly Account account;

    internal Ledger(Account account) => this.account = account;

    internal static LedgerAttribute Mark { get; } = typeof(T).GetCustomAttribute<LedgerAttribute>()
        ?? throw new InvalidOperationException($"{typeof(T).Name} has no [Ledger].");

    /// <returns>The entry of the key, or null when there is none.</returns>
    public T? Find(string key) => (T?)account.FindEntry(Mark, key, json => Json.ReadUtf8<T>(json));

    /// <summary>Adds an entry, or puts it in place of the key's.</summary>
    public void Add(string key, T entry) => account.AddEntry(Mark, key, entry);
}
