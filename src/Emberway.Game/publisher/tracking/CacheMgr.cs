namespace Emberway.Game.Publisher.Tracking;

using Emberway.Game.Data;

/// <summary>The tracking client's way into the settings store.</summary>
public sealed class CacheMgr
{
    private static CacheMgr? instance;

    public static CacheMgr getInstance() => instance ??= new CacheMgr();

    public void saveData(string key, string text)
    {
        Prefs.SetString(key, text);
        Prefs.Save();
    }

    public string getData(string key) => Prefs.GetString(key, "") ?? "";

    public void removeItem(string key) => Prefs.DeleteKey(key);
}
