namespace Emberway.Testing.Soak;

using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.Mail;
using Emberway.Core.Json;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression.Mail;

/// <summary>An account some hours in, with auto forge, forge upgrades, attributes, tasks and idle income in play.</summary>
internal static class MidGameAccount
{
    /// <summary>The boxes that open into gold and hammers, and into diamonds and gold.</summary>
    private const int GoldChest = 30, GemChest = 31;

    public static void Arrange(Call call, Random dice)
    {
        // Later chapters open the arena, the pass, the camp and the rest of the lobby's activities; past 5-10, the supply line,
        // which most accounts have, while a new player's seeds see the first openings.
        var level = PlaceOnMainline(call, chapter: Math.Min(dice.Next(2, 20), 6), stage: dice.Next(9, 21));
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
        call.Section<MainTaskChain>().serial = dice.Next(1, (int)nextClear.taskID + 1);
    }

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

    private static MainlineNode PlaceOnMainline(Call call, int chapter, int stage)
    {
        var levels = MainLevelIndex.Of(call.Tables);
        levels.TryGetLevel(chapter, stage, out var level);
        levels.TryGetPreviousLevel(level, out var cleared);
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
