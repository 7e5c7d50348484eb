using System.Text.RegularExpressions;

namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Presentation.Language;
using Emberway.Testing.Scenario;

/// <summary>
/// A sweep over every page and popup of a lobby in which everything has opened, in each language and in a narrow, a tall
/// and a wide window. Each screen is photographed as "every/LANGUAGE/SCREEN_WIDTHxHEIGHT", to be looked at.
/// </summary>
public sealed class EveryScreenScenarios : BattleScenario
{
    private static readonly (int Width, int Height)[] Windows = [(540, 960), (720, 1400), (900, 960)];

    /// <summary>A screen: the taps that open it from the lobby, the first of them an entry of the lobby.</summary>
    private static readonly (string Name, string[] Taps)[] Screens =
    [
        ("tasks", ["btn_out_task"]),
        ("mail", ["btn_out_mail"]),
        ("online", ["btn_out_onlineRewards"]),
        ("camp", ["btn_out_camp"]),
        ("signin", ["btn_out_7day"]),
        ("boost", ["Btn_DiaAttUp"]),
        ("hero", ["btn_out_hero"]),
        ("pass", ["btn_out_passReward"]),
        ("supply", ["btn_out_supply"]),
        ("daylevel", ["btn_out_dayLevelReward"]),
        ("training", ["btn_out_skillTraining"]),
        ("idle", ["btn_out_autoIncome"]),
        ("settings", ["btn_out_setting"]),
        ("language", ["btn_out_setting", "btn_language"]),
        ("dungeons", ["btn_out_other"]),
        ("floors", ["btn_out_other", "Dungeon_1/btn_start"]),
        ("skills", ["btn_out_skills"]),
        ("pets", ["btn_out_skills", "tab_pets"]),
        ("research", ["btn_out_skills", "tab_tech"]),
        ("arena", ["btn_out_mainRoleEdit"]),
        ("forge_level", ["M_ForgePanel/Progress"]),
        ("auto_forge", ["btn_continuousForge"]),
        ("forged", ["btn_Forge"]),
    ];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryScreenSpeaksItsLanguageAndFitsEachWindow(string locale, string language)
    {
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        StartAt(5, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        string folder = Path.Combine("every", Regex.Replace(language, @"\W", ""));
        var faults = new List<string>();
        Look(folder, "lobby", faults, language);
        foreach (var (name, taps) in Screens)
        {
            if (!Game.Shows(taps[0]))
            {
                faults.Add($"{name}: its entry {taps[0]} is hidden with 5-10 cleared");
                continue;
            }
            foreach (string tap in taps)
            {
                Game.Tap(tap);
                Game.Run(1);
            }
            Look(folder, name, faults, language);
            Leave();
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private void Look(string folder, string screen, List<string> faults, string language)
    {
        foreach (var (width, height) in Windows)
        {
            Display.Resize(width, height);
            Game.Run(1);
            faults.AddRange(ScreenLanguage.Faults(language).Select(fault => $"{screen} {width}x{height}: {fault}"));
            Game.Photograph(Path.Combine(folder, $"{screen}_{width}x{height}"));
        }
        Display.Resize(720, 1280);
        Game.Run(0.5);
    }

    /// <summary>Closes whatever is open by its close buttons, front first, and goes back to the lobby's battle.</summary>
    private void Leave()
    {
        for (int tries = 0; tries < 4 && CloseButton() is { } close; tries++)
        {
            Game.Tap(close);
            Game.Run(0.6);
        }
        if (Widgets.Named("btn_out_mainBattle").Any(Widgets.IsReachable)) Game.Tap("btn_out_mainBattle");
        Game.Run(0.6);
    }

    private static Node? CloseButton() => Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
        .FirstOrDefault(node => node.Name.StartsWith("btn_close", StringComparison.Ordinal) && Widgets.IsReachable(node));
}
