namespace Emberway.Game.Publisher.Tracking;

using Emberway.Game.Data;

/// <summary>The tracking client's way into the settings store.</summary>
public sealed class CacheMgr
{
    private static CacheMgr? instance;

    public static CacheMgr getInstance() => instance ??= new CacheMgr();

    /// <summary>
    /// Writes the text and saves the store. A save that fails, on a full disk, leaves the text in the store, which writes it
    /// with its next save: what the client keeps is worth a warning then, not a failure of its upload or of the game's close.
    /// </summary>
    public void saveData(string key, string text)
    {
        Prefs.SetString(key, text);
        try
        {
            Prefs.Save();
        }
        catch (IOException exception)
        {
            ZqTrackLog.error("保存失败", key, exception.Message);
        }
    }

    public string getData(string key) => Prefs.GetString(key, "") ?? "";

    public void removeItem(string key) => Prefs.DeleteKey(key);
}
