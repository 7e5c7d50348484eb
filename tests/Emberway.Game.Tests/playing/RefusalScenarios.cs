namespace Emberway.Game.Tests.Playing;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Engine.Localization;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using Emberway.Testing.Soak;

/// <summary>
/// Every refusal that a player's game meets without cheating: another device spent the currency or took the claim first, a
/// day's limit is reached, a key or ticket is gone. The server refuses a real request of the game's, and the player then
/// reads the game's own words, holds what the server holds, sees no wait left up and no journal still replaying, and can
/// use the page again.
/// </summary>
public sealed partial class RefusalScenarios : SpareCurrencyScenario
{
    /// <param name="Open">The taps from the lobby to the page that holds the button.</param>
    /// <param name="Function">The function that refuses, and <paramref name="Code"/> the reason that it gives.</param>
    /// <param name="Elsewhere">What happened on the server while the page stood open: another device, or the server's clock.</param>
    /// <param name="Terms">The texts of the game's own, one of which the player must read.</param>
    /// <param name="Arrange">What the account holds before the lobby is entered, beyond currencies to spare.</param>
    /// <param name="Ready">What to wait for, the page open, before the button is tapped.</param>
    private sealed record Refusal(string Name, string[] Open, string Button, string Function, string Code,
        Action<Call> Elsewhere, string[] Terms, Action<Scenario>? Arrange = null, Func<Scenario, bool>? Ready = null);

    private void Sweep(Refusal[] rows)
    {
        var faults = new List<string>();
        foreach (var row in rows)
        {
            try
            {
                faults.AddRange(Play(row).Select(fault => $"{row.Name}: {fault}"));
            }
            catch (ScenarioException failure)
            {
                faults.Add($"{row.Name}: could not be played: {failure.Message.Split('\n')[0]}");
            }
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private List<string> Play(Refusal row)
    {
        var faults = new List<string>();
        OpenWithCurrenciesToSpare(row.Arrange, null, row.Open, row.Ready);
        Game.WaitUntil(() => Game.Link.IsQuiet);
        Game.OnServer(call =>
        {
            row.Elsewhere(call);
            return 0;
        });
        Game.PlaceInWindow(row.Button);
        Game.Run(0.1);
        (before, seen) = (ShownTexts().ToHashSet(), []);
        int sent = Game.Link.Sent.Count;
        Game.Tap(row.Button);
        for (int frame = 0; frame < 240 || (frame < 3000 && (!Game.Link.IsQuiet || UIManager.openWait)); frame++)
        {
            Game.Step();
            Look();
        }
        // A floor or a duel that began before its refusal came plays out first.
        Game.WaitUntil(() =>
        {
            Look();
            return !Battle.IsChallengeBusy && !Battle.IsDungeonActive;
        }, seconds: 180);

        List<SentCall> Calls() => [.. Game.Link.Sent.Skip(sent).Where(call => call.Name == row.Function)];
        bool closed = Calls().Count == 0;
        if (closed)
        {
            // A journaled action goes out as its page closes, or with the next batch: its refusal may come only then, while
            // the pages close.
            CloseEverything(Look);
            for (int frame = 0; frame < 1800 && !(Calls().Count > 0 && Game.Link.IsQuiet && !UIManager.openWait); frame++)
            {
                Game.Step();
                Look();
            }
            for (int frame = 0; frame < 150; frame++)
            {
                Game.Step();
                Look();
            }
        }
        var calls = Calls();
        if (calls.Count == 0) return [$"the tap sent no {row.Function}"];
        string[] codes = [.. calls.Select(Code).Distinct()];
        // A code may carry its details after a colon, as a shortage names the cost and what was held.
        if (!codes.Any(code => code == row.Code || code.StartsWith(row.Code + ":", StringComparison.Ordinal))) faults.Add($"the server answered [{string.Join(",", codes)}], not {row.Code}");

        if (UIManager.openWait) faults.Add("left the wait up");
        if (closed)
        {
            foreach (string tap in row.Open)
            {
                Game.Tap(tap);
                Game.Run(1);
            }
        }
        if (!TakesTapsAgain(row)) faults.Add($"{row.Button} takes no tap once the refusal is read");
        CloseEverything();
        faults.AddRange(Unsettled());
        if (!row.Terms.Any(term => seen.Any(text => text.Contains(LG.St(term), StringComparison.Ordinal))))
            faults.Add($"the player read none of [{string.Join(",", row.Terms)}], but [{string.Join(" | ", seen)}]");
        faults.AddRange(row.Terms.SelectMany(Untranslated));
        faults.AddRange(seen.Where(text => IsRaw(text, row)).Select(text => $"showed the server's own words \"{text}\""));
        return faults;
    }

    /// <summary>The texts on the screen before the tap, and those that the player has read since.</summary>
    private HashSet<string> before = [], seen = [];

    private void Look() => seen.UnionWith(ShownTexts().Where(text => !before.Contains(text)));

    /// <summary>The reason of a refusal: its code or error, the bare "0" of older functions, or "null" for none.</summary>
    private static string Code(SentCall call) => call.Result switch
    {
        null => call.ScriptError is { Length: > 0 } error ? error : "null",
        JsonObject result => result.Get("errorCode").Text() is { Length: > 0 } code ? code : result.Get("error").Text(),
        var result => result.Text(),
    };

    /// <summary>A refusal's code, a function's name or a term's key, shown as it came.</summary>
    private static bool IsRaw(string text, Refusal row) =>
        (row.Code.Any(char.IsLetter) && row.Code.Length > 4 && text.Contains(row.Code, StringComparison.Ordinal))
        || text.Contains(row.Function, StringComparison.Ordinal) || text.StartsWith("L_", StringComparison.Ordinal)
        || System.Text.RegularExpressions.Regex.IsMatch(text, "^[a-z]+(_[a-z]+)+$");

    /// <summary>A term with no text of its own in one of the four languages.</summary>
    private static IEnumerable<string> Untranslated(string term)
    {
        string language = Localization.Language;
        try
        {
            foreach (string each in Localization.Languages)
            {
                Localization.Language = each;
                if (Localization.Find(term) is not { Length: > 0 } text || text == term && term.StartsWith("L_", StringComparison.Ordinal)) yield return $"{term} has no text in {each}";
            }
        }
        finally
        {
            Localization.Language = language;
        }
    }

    /// <summary>Every text that the screen shows now.</summary>
    private static IEnumerable<string> ShownTexts() => Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
        .Where(Widgets.IsShown).Select(node => node.Get<Label>()?.Text).OfType<string>();

    /// <summary>
    /// What is left that time alone will not put right, once the road's coins are handed over: a journal still waiting, the
    /// wait or a mask up, or the game holding other balances or another state of the feature than the server.
    /// </summary>
    private List<string> Unsettled()
    {
        var audit = new Audit(Game, new Ledger(Game, arranged: true));
        for (int tries = 0; tries < 20; tries++)
        {
            // A fall on the road meanwhile steps her back a level first.
            Game.WaitUntil(() =>
            {
                Look();
                return audit.IsFightCalm;
            }, seconds: 60);
            Game.WaitUntil(() =>
            {
                Look();
                SaveManager.me!.ClearAndUpload_ReadyToServerCoins();
                return SaveManager.me.IsCoinUploadIdle() && Game.Link.IsQuiet;
            });
            var findings = audit.Findings().Where(finding => !finding.StartsWith("Lost", StringComparison.Ordinal)
                && !finding.StartsWith("Paid twice", StringComparison.Ordinal)).ToList();
            if (findings.Count == 0 || tries == 19) return findings;
            for (int frame = 0; frame < 30; frame++)
            {
                Game.Step();
                Look();
            }
        }
        return [];
    }

    /// <summary>Once what says the refusal is put away, the button, or the page that holds it, answers a tap again.</summary>
    private bool TakesTapsAgain(Refusal row)
    {
        for (int tries = 0; tries < 3 && Widgets.Named("buttonOK").FirstOrDefault(Widgets.IsReachable) is { } ok; tries++)
        {
            Game.Tap(ok);
            Game.Run(0.6);
        }
        Game.Run(1);
        return !UIManager.openWait && (Widgets.Named(row.Button).Any(Widgets.IsReachable) || FrontClose() is not null);
    }
}
