using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Progression.Mail;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.Mail;
using Emberway.Backend.Frame;
using Emberway.Testing.Scenario;

// Each list of the game at its longest, and where a new or a spent account leaves it so, at its emptiest.
public sealed partial class LateAccountScenarios
{
    /// <param name="Open">The taps that lead from the lobby to the list.</param>
    /// <param name="Arrange">What the account holds before the lobby is entered, beyond currencies to spare.</param>
    /// <param name="Row">The name of the list's rows, a number after it: the last of them is tapped.</param>
    /// <param name="Answer">What the tap on the last row opens or chooses, where it does more than lie within reach.</param>
    /// <param name="Part">What is tapped within the row, where the row is only a frame for what takes taps.</param>
    /// <param name="InLobby">What the lobby shows before the taps, as a reply that the game answers with its popup.</param>
    /// <param name="Ready">What to wait for, the list come, before its last row is looked for.</param>
    private sealed record LongList(string Name, string[] Open, string Row, Action<Scenario>? Arrange = null,
        Func<Scenario, bool>? Answer = null, string? Part = null, Func<Scenario, bool>? Ready = null, Action<Scenario>? InLobby = null);

    private static readonly LongList[] LongLists =
    [
        new("mail", ["btn_out_mail"], "mail_", game => game.Arrange(call => SendMail(call, Mailbox.Kept)),
            game => game.TextOf("MP_Mail/tx_mailTitle").Contains("Season reward 1", StringComparison.Ordinal)),
        new("skills", ["btn_out_skills"], "skill_", game => ArrangeLateAccount(game, mails: 0),
            game => game.Shows("MP_CollectionDetail")),
        new("pets", ["btn_out_skills", "tab_pets"], "pet_late", game => ArrangeLateAccount(game, mails: 0),
            game => game.Shows("MP_CollectionDetail")),
        new("research", ["btn_out_skills", "tab_tech"], "Layer_", Answer: game => game.Shows("MP_CollectionDetail"), Part: "Node0"),
        new("ladder", ["btn_out_mainRoleEdit", "btn_ranking"], "RankingRow_"),
        new("tasks", ["btn_out_task"], "daily_"),
        new("tasks_weekly", ["btn_out_task", "btn_pageWeek"], "week_"),
        new("online", ["btn_out_onlineRewards"], "Reward_"),
        new("pass", ["btn_out_passReward"], "row_"),
        new("pass_claim_all", ["btn_out_passReward", "btn_claimAll"], "MP_ItemShow/destroysGrid/", game => ArrangeLateAccount(game, mails: 0),
            ShowsItsDescription, Ready: game => game.Shows("MP_ItemShow/destroysGrid")),
        new("claim_every_kind", [], "MP_ItemShow/destroysGrid/", Answer: ShowsItsDescription,
            Ready: game => game.Shows("MP_ItemShow/destroysGrid"), InLobby: _ => ItemManager.me!.CreatLocalAndShowMoreTypeItems(
                Json.Parse($$"""{"item":[{{string.Join(',', Currencies.Select(item => $"\"{item}|{int.MaxValue}\""))}}]}"""), b_showPopup: true)),
        new("supply", ["btn_out_supply"], "stage_"),
        new("boost", ["Btn_DiaAttUp"], "Attribute_"),
        new("arena_rivals", ["btn_out_mainRoleEdit"], "Opponent_"),
    ];

    /// <summary>
    /// Each list at its longest: it fits the window with every label in its box, scrolls to its last row, and that row
    /// takes a tap.
    /// </summary>
    [Fact]
    public void EveryLongListScrollsToItsLastRowWhichTakesATap()
    {
        var faults = new List<string>();
        foreach (var row in LongLists)
        {
            try
            {
                faults.AddRange(PlayLongList(row).Select(fault => $"{row.Name}: {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{row.Name}: could not be played: {failure.Message.Split('\n')[0]}");
                Game.Photograph($"late/list_{row.Name}_stuck");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <param name="Hint">The node that says the list is empty, and what to do about it.</param>
    private sealed record EmptyList(string Name, string[] Open, string Hint, Action<Scenario>? Arrange = null);

    private static readonly EmptyList[] EmptyLists =
    [
        new("mail", ["btn_out_mail"], "MP_Mail/tx_empty", game => game.Arrange(call => call.Section<Mailbox>().letters.Clear())),
        new("skills", ["btn_out_skills"], "SkillsTab/obj_empty",
            game => game.Arrange(call => call.Section<SkillAccount>().state = new SkillCollectionState())),
        new("pets", ["btn_out_skills", "tab_pets"], "PetsTab/obj_empty",
            game => game.Arrange(call => call.Section<PetAccount>().state = new PetCollectionState())),
    ];

    /// <summary>Each list that an account can leave empty says so in its place, in each window, and fits.</summary>
    [Fact]
    public void EveryEmptyListShowsItsHintInPlaceOfRows()
    {
        var faults = new List<string>();
        foreach (var row in EmptyLists)
        {
            foreach (var (width, height) in Windows)
            {
                Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "en-US" } };
                OpenWithCurrenciesToSpare(row.Arrange, game =>
                {
                    Display.Resize(width, height);
                    game.Run(1);
                }, row.Open, null);
                Game.Run(1);
                Game.Photograph($"late/empty_{row.Name}_{width}x{height}");
                if (!Game.Shows(row.Hint)) faults.Add($"{row.Name} {width}x{height}: the empty list shows no {row.Hint}");
                faults.AddRange(ScreenLanguage.Faults(Localization.English).Select(fault => $"{row.Name} {width}x{height}: {fault}"));
            }
        }
        Display.Resize(720, 1280);
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>The list on a fresh game in each window, where its last row is tapped.</summary>
    private IEnumerable<string> PlayLongList(LongList row)
    {
        var faults = new List<string>();
        foreach (var (width, height) in Windows)
        {
            Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = "en-US" } };
            OpenWithCurrenciesToSpare(row.Arrange, game =>
            {
                Display.Resize(width, height);
                game.Run(1);
                row.InLobby?.Invoke(game);
            }, row.Open, row.Ready);
            Game.Run(1);
            if (LastRow(row.Row) is not { } last)
            {
                faults.Add($"{width}x{height}: no row is shown");
                Game.Photograph($"late/list_{row.Name}_{width}x{height}");
                continue;
            }
            var target = row.Part is null ? last : Widgets.Named($"{last.Path}/{row.Part}").First();
            var view = target.GetAbove<ScrollView>();
            float start = view?.Position ?? 0;
            bool answered = row.Answer?.Invoke(Game) ?? false;
            if (!DragsTo(target)) faults.Add($"{width}x{height}: dragging the list does not bring its last row {last.Name} within reach");
            if (row.Answer is not null && !answered && row.Answer(Game)) faults.Add($"{width}x{height}: dragging the list tapped a row");
            view?.Position = start;
            if (!WheelsTo(target)) faults.Add($"{width}x{height}: the wheel over the list does not bring its last row {last.Name} within reach");
            Game.Tap(row.Part is null ? last.Path : $"{last.Path}/{row.Part}");
            Game.Run(1);
            Game.Photograph($"late/list_{row.Name}_{width}x{height}");
            faults.AddRange(ScreenLanguage.Faults(Localization.English).Select(fault => $"{width}x{height}: {fault}"));
            if (row.Answer is not null && !row.Answer(Game)) faults.Add($"{width}x{height}: a tap on its last row {last.Name} did nothing");
        }
        Display.Resize(720, 1280);
        return faults;
    }

    /// <summary>
    /// Turns the wheel over the middle of the row's list, as a player does, towards the row, until the row takes a tap or
    /// the list moves no further.
    /// </summary>
    private bool WheelsTo(Node row)
    {
        if (row.GetAbove<ScrollView>() is not { } view) return Widgets.IsReachable(row);
        for (float last = float.NaN; !Widgets.IsReachable(row) && view.Offset != last;)
        {
            last = view.Offset;
            // Down, or right, turns the wheel towards the user.
            var (spot, at) = (Canvases.ScreenCenter(view.Viewport), Canvases.ScreenCenter(row));
            Game.WheelAt(spot, (view.Horizontal ? at.X > spot.X : at.Y < spot.Y) ? -5 : 5);
            Game.Run(0.5);
        }
        return Widgets.IsReachable(row);
    }

    /// <summary>
    /// Drags the row's list from its middle, as a finger does, a third of its view at a time towards the row, until the row
    /// takes a tap or the list moves no further.
    /// </summary>
    private bool DragsTo(Node row)
    {
        if (row.GetAbove<ScrollView>() is not { } view) return Widgets.IsReachable(row);
        for (float last = float.NaN; !Widgets.IsReachable(row) && view.Offset != last;)
        {
            last = view.Offset;
            var (box, at) = (Canvases.ScreenBox(view.Viewport), Canvases.ScreenCenter(row));
            // The content follows the finger: to bring what lies below up, the finger goes up.
            var step = view.Horizontal ? new Vector2(at.X > box.Center.X ? -box.Width / 3 : box.Width / 3, 0)
                : new Vector2(0, at.Y < box.Center.Y ? box.Height / 3 : -box.Height / 3);
            Game.DragAt(box.Center - step / 2, step);
            Game.Run(0.5);
        }
        return Widgets.IsReachable(row);
    }

    private static bool ShowsItsDescription(Scenario game) => game.TextOf("MP_Description/tx_title") != "";

    /// <summary>The shown row of the list with the highest number, or the last shown child where the rows are unnumbered.</summary>
    private static Node? LastRow(string row)
    {
        if (row.EndsWith('/'))
            return Widgets.Named(row.TrimEnd('/')).FirstOrDefault(Widgets.IsShown)?.Children.LastOrDefault(Widgets.IsShown);
        return Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
            .Where(node => node.Name.StartsWith(row, StringComparison.Ordinal) && Widgets.IsShown(node))
            .MaxBy(node => Regex.Match(node.Name[row.Length..], @"\d+") is { Success: true } number
                ? long.Parse(number.Value, CultureInfo.InvariantCulture) : 0);
    }

    /// <summary>So many mails of the season's rewards, the newest last, each with the largest gifts.</summary>
    private static void SendMail(Call call, int count)
    {
        var mailbox = call.Section<Mailbox>();
        for (int mail = 0; mail < count; mail++)
        {
            var body = new MailBody { get = $"{ItemIds.Gold}={int.MaxValue}|{ItemIds.Diamond}={int.MaxValue}|{ItemIds.Hammer}=99999" };
            body.content[MailBody.Languages[0]] = $"Season reward {mail + 1}|For a season at the top of the ladder.";
            body.content[MailBody.Languages[1]] = $"赛季奖励 {mail + 1}|赛季排行榜前列的奖励。";
            body.content[MailBody.Languages[2]] = $"賽季獎勵 {mail + 1}|賽季排行榜前列的獎勵。";
            body.content[MailBody.Languages[3]] = $"시즌 보상 {mail + 1}|시즌 순위 상위권 보상입니다.";
            mailbox.Send(body, call.Now.AddMinutes(mail - count));
        }
    }
}
