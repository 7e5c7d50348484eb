using System.Globalization;
using System.Text.Json;

namespace Emberway.Game.Data;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Rules.Forge;

/// <summary>Where one account's operation journal lies in the settings store. What is in it is the feature's business.</summary>
public sealed class JournalStore<T> where T : class
{
    public JournalStore(string keyPrefix, string? playerID)
    {
        PlayerID = string.IsNullOrWhiteSpace(playerID) ? "offline" : playerID.Trim();
        Key = keyPrefix + PlayerID;
    }

    /// <summary>"offline" without an account.</summary>
    public string PlayerID { get; }

    public string Key { get; }

    /// <summary>The key under which <see cref="Read"/> keeps a journal that it could not read.</summary>
    public string InvalidKey => Key + ".Invalid";

    /// <summary>
    /// Null when nothing is stored, or after logging <paramref name="damagedWarning"/> and the parser's message.
    /// </summary>
    /// <param name="keepInvalid">
    /// Whether a journal that cannot be read is kept as it stands under <see cref="InvalidKey"/>, which the game never
    /// reads. It reaches the disk with the next write.
    /// </param>
    public T? Read(string damagedWarning, bool keepInvalid = false)
    {
        string text = Prefs.GetString(Key);
        try
        {
            return string.IsNullOrWhiteSpace(text) ? null : Json.Read<T>(text);
        }
        catch (JsonException error)
        {
            if (keepInvalid) Prefs.SetString(InvalidKey, text);
            Log.Warning(damagedWarning + error.Message);
            return null;
        }
    }

    /// <summary>The journal is on disk when this returns; a failed write throws.</summary>
    public void Write(T journal)
    {
        Prefs.SetString(Key, Json.Write(journal));
        Prefs.Save();
    }

    /// <summary>Forgets the journal. A failed write throws, and the deletion then goes out with the next one.</summary>
    public void Delete()
    {
        Prefs.DeleteKey(Key);
        Prefs.Save();
    }

    /// <summary>
    /// Sets a copy aside under a dated key, which the game never reads. It reaches the disk with the next write.
    /// </summary>
    /// <returns>That key.</returns>
    public string Quarantine(T journal)
    {
        string backupKey = $"{Key}.Quarantine.{Clock.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)}";
        Prefs.SetString(backupKey, Json.Write(journal));
        return backupKey;
    }
}
