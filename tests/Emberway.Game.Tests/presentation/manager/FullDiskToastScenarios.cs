namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// A game whose disk refuses its writes keeps what it could not write in memory, which a close loses: the player must
/// be told, in their language, and not every few seconds that the lobby saves.
/// </summary>
public sealed class FullDiskToastScenarios : GameTest
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("zh-CN")]
    [InlineData("zh-TW")]
    [InlineData("ko-KR")]
    public void ThePlayerIsToldOnceWhenTheDiskStopsTakingTheGamesWritesAndAgainAfterRoomCameBack(string locale)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Boot();
        Game.AllowError("No space left");
        Game.AllowError("could not be written");
        Game.AllowError("Journal save failed");
        string warning = LG.St(UIManager.DiskRefusesTerm);
        Assert.NotEqual(UIManager.DiskRefusesTerm, warning);
        Game.Run(5);
        Assert.False(Game.ShowsText(warning));

        Game.Host.Storage.FailWrites = true;
        Game.WaitUntil(() => Game.ShowsText(warning), seconds: 30);
        Game.Photograph($"disk_refuses_writes.{locale}");
        Game.WaitUntil(() => !Game.ShowsText(warning), seconds: 10);
        Game.Run(60);
        Assert.False(Game.ShowsText(warning));

        Game.Host.Storage.FailWrites = false;
        Game.WaitUntil(() => !Game.Host.Storage.IsRefusingWrites, seconds: 60);
        Game.Host.Storage.FailWrites = true;
        Game.WaitUntil(() => Game.ShowsText(warning), seconds: 30);
        Game.Host.Storage.FailWrites = false;
    }
}
