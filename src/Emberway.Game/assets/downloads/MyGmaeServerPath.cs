namespace Emberway.Game.Assets.Downloads;

// TODO(assets/downloads): the addresses of the download server and of the game's store page.
public static class MyGmaeServerPath
{
    public static string StoreURL() => "";
}
