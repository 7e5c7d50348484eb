namespace Emberway.Testing.Soak;

using Emberway.Backend.Forge;
using Emberway.Backend.Hosting;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Mail;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Supply;
using Emberway.Rules.Progression.Mail;
using Emberway.Testing.Scenario;

/// <summary>An account some hours in, with auto forge, forge upgrades, attributes, tasks and idle income in play.</summary>
public static class MidGameAccount
{
    /// <summary>The boxes that open into gold and hammers, and into diamonds and gold.</summary>
    private const int GoldChest = 30, GemChest = 31;

    /// <param name="clearedFiveTen">
    /// She has cleared 5-10 once, which opens the supply line, and has fallen back since to where her gear holds.
    /// </param>
    public static void Arrange(Call call, Random dice, bool clearedFiveTen = false)
    {
        // Later chapters open the arena, the pass, the camp and the rest of the lobby's activities; past 5-10, the supply line.
        var level = PlaceOnMainline(call, chapter: dice.Next(2, 7), stage: dice.Next(9, 21), clearedFiveTen);
        FitOutForge(new Smithy(call), dice);

        // Poor accounts spend what the server has yet to hear of; rich ones take many steps at once.
        int Wealth() => dice.GetItems([0, 0, 1, 10], 1)[0];
        var items = call.Account.Items;
        items.Set(ItemIds.Hammer, Wealth() * dice.Next(60) + dice.Next(5));
        items.Set(ItemIds.Gold, Wealth() * dice.Next(3000));
        items.Set(ItemIds.GreenDiamond, Wealth() * dice.Next(200));
        items.Set(ItemIds.Diamond, dice.Next(200));
        call.Account.Profile.played = true;
        call.Section<IdleAccrual>().since = call.NowSeconds - Wealth() * dice.Next(600);
        SendMail(call.Section<Mailbox>(), call.Now, dice);

        var tasks = call.Tables.Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        var nextClear = tasks.First(task => new MainlineNode(task.targetChapter, task.targetStage).HasReached(level));
        call.Section<MainTaskChain>().serial = dice.Next(1, nextClear.taskID + 1);
    }

    /// <summary>
    /// The account held a place on the arena's ladder last week, in the season before this one: the seed's first arena call
    /// settles that day and that season, whose rewards and report then wait for her. It came in once, eight days ago, as
    /// the game does, which makes the ladder; the rest of the account is arranged afterwards.
    /// </summary>
    public static void CameToTheArenaLastWeek(Scenario game)
    {
        var away = TimeSpan.FromDays(8);
        game.ServerClock.Now -= away;
        var login = new LoginWithCustomIDRequest { CustomId = game.Host.Machine.DeviceId!, CreateAccount = true };
        string ticket = Json.Read<SessionResult>(Post(game, "LoginWithCustomID", login, "")).SessionTicket;
        // The arena opens once 1-8 is cleared.
        game.Arrange(call => PlaceOnMainline(call, chapter: 2, stage: 1, clearedFiveTen: false));
        Post(game, "ExecuteCloudScript", new ExecuteCloudScriptRequest
        {
            FunctionName = "GetArenaData", FunctionParameter = new() { ["rc_get"] = "all" },
        }, ticket);
        game.ServerClock.Now += away;
    }

    private static string Post(Scenario game, string api, object body, string ticket) => game.Server.Handle(
        new ServerRequest("POST", Wire.CallPath + api, System.Text.Encoding.UTF8.GetBytes(Json.Write(body))) { Ticket = ticket }).Text;

    /// <summary>What the team mails now and then: gold, diamonds or hammers, one kind or more to a mail, and now and then a chest.</summary>
    private static void SendMail(Mailbox mailbox, DateTime now, Random dice)
    {
        int[] kinds = [ItemIds.Gold, ItemIds.Diamond, ItemIds.Hammer], chests = [GoldChest, GemChest];
        for (int mail = dice.Next(3); mail > 0; mail--)
        {
            var gifts = kinds.Where(_ => dice.Next(2) == 0).Select(item => $"{item}={dice.Next(1, 500)}").ToList();
            if (dice.Next(3) == 0) gifts.Add($"{chests[dice.Next(chests.Length)]}={dice.Next(1, 4)}");
            var body = new MailBody { get = string.Join('|', gifts) };
            body.content[MailBody.Languages[0]] = "A gift from the road|For your patience while we mended the forge.";
            mailbox.Send(body, now);
        }
    }

    /// <summary>
    /// Puts her on that stage with the one before it cleared, or, if she has cleared 5-10 and fallen back since, with 5-10
    /// as the highest cleared.
    /// </summary>
    private static MainlineNode PlaceOnMainline(Call call, int chapter, int stage, bool clearedFiveTen)
    {
        var levels = MainLevelIndex.Of(call.Tables);
        levels.TryGetLevel(chapter, stage, out var level);
        levels.TryGetPreviousLevel(level, out var cleared);
        var fiveTen = new MainlineNode(SupplyLineRules.UnlockChapter, SupplyLineRules.UnlockStage);
        if (clearedFiveTen && !new MainlineNode(cleared.chapter, cleared.stage).HasReached(fiveTen))
            levels.TryGetLevel(fiveTen.Chapter, fiveTen.Stage, out cleared);
        var record = call.Section<MainlineRecord>();
        (record.chapter, record.stage, record.currentLevelID, record.revision) = (chapter, stage, level.levelID, 1);
        (record.highestCompletedChapter, record.highestCompletedStage) = (cleared.chapter, cleared.stage);
        record.highestCompletedLevelID = cleared.levelID;
        return new(chapter, stage);
    }

    /// <summary>Some slots hold poor items, so that auto forge still has something to stop for.</summary>
    private static void FitOutForge(Smithy forge, Random dice)
    {
        var state = forge.State;
        (state.totalForgeCount, state.newPlayerForgeScriptActive) = (dice.Next(100, 8000), false);
        state.forgeIndex = dice.Next(1, 4);
        forge.ConfirmUpgrade("arranged", 0, 0);

        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            int age = dice.Next(8) == 0 ? 1 : dice.Next(2, 4);
            forge.Tables.TryGetEquipment(age * 10000 + (int)slot * 100, out var row);
            row.affixCount = 0;
            state.equipped.Add(forge.Service.CreateTableEquipment(forge.NextId(), 0, dice.Next(1, 60), row, default));
        }
    }
}
