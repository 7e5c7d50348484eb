/*
 * Drives a simulated game through a scripted player and turns one seed's play into an Outcome. A
 * seed that does not pay is played three times, one instance after another: with the chest
 * ignored, at a slow tapping pace, and in full; a payer's is played only in full. Time in the
 * lobby advances through PlayUntil, which acts, steps the game one frame and lets the watchers
 * observe. The diary and the feature player keep running totals, so periods, visits and days are
 * differences between two readings, and the order of reading and resetting matters.
 */
namespace Emberway.Balance;

using Emberway.Game.Arena;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Bounds;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Lobby;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// A new player's first two hours without a break, and the days after with a visit each morning, noon and evening.
/// </summary>
internal sealed class Playthrough : IDisposable
{
    private const double FrameTime = 0.1;
    private const int VisitMinutes = 10, MinutesIgnoringChest = 8, MinutesToRecover = 10, WeaponsUnknownDays = 7;

    /// <summary>A visit's first seconds, in which the lobby shows its red points, before she looks at what is left to do.</summary>
    private const double SettleSeconds = 2;

    // A person reads each item before she decides on it, and looks away now and then: a tap every few seconds.
    private const double PersonSecondsPerTap = 3;
    private const int PersonMinutes = 40, PersonCurveMinutes = 5;

    /// <summary>
    /// Ascending, since PlayUntil returns at once for a moment already past. The last one ends the
    /// first hours, and the report finds that point by its label, "120 min".
    /// </summary>
    private static readonly int[] curveMinutes = [2, 5, 10, 15, 20, 30, 45, 60, 80, 100, 120];
    private static readonly int[] hoursBeforeVisits = [12, 6, 6];

    private readonly Scenario game;
    private readonly ScriptedPlayer player;
    private readonly FeaturePlayer features;
    private readonly PlayDiary diary;
    private readonly FightWatch fights;
    private readonly AttemptWatch attempts = new();
    /// <summary>
    /// The next level to clear, kept with the cleared node that it was worked out for, so that the
    /// level table is searched only after a clear and not in each frame.
    /// </summary>
    private (string Cleared, int Chapter, int Stage) wall = ("", 0, 0);
    private readonly List<Day> dayEnds = [];
    private readonly List<VisitStart> visitStarts = [];
    /// <summary>
    /// No count of levels is -1, so the first visit never finds that the hero stood.
    /// </summary>
    private int clearedAtLastVisit = -1;
    private readonly List<Standing> curve = [];
    private (double Seconds, double WithoutHammers, double Capped, double AutoForgeWaiting, int Defeats) periodStart;

    private Playthrough(int seed, double secondsPerTap = 0.9, bool pays = false)
    {
        game = new Scenario(seed) { FrameTime = FrameTime };
        // The server inside the desktop game pays the idle income's bonus for a video; a test's server does not by default.
        game.StartServer(options => options.RewardedAds = true);
        game.EnterLobby();
        (player, diary) = (new ScriptedPlayer(game) { SecondsPerTap = secondsPerTap }, new PlayDiary(game));
        features = new FeaturePlayer(game, player) { Pays = pays, WatchesVideos = true, ShopsWithDiamonds = true };
        features.Paying += _ => diary.NoteClaim();
        fights = new FightWatch(() => game.OnServer(call => FightPace.Of(call.Tables)));
    }

    /// <summary>
    /// Counts the table's levels that the completed node has reached, so it also serves as the
    /// zero-based index of the next level: with 3 cleared, Levels[3] is the fourth.
    /// </summary>
    private int LevelsCleared => Levels.Count(level => LiveForge.CompletedNode.HasReached(new(level.chapter, level.stage)));

    private IReadOnlyList<LobbyMainLevelDataClass> Levels => game.OnServer(call => MainLevelIndex.Of(call.Tables).Levels);

    /// <param name="pays">Whether to play as a player who buys the first purchase: then only the days, whose figures are compared
    /// with those of one who never pays, played in a process of its own.</param>
    public static Outcome Play(int seed, int days, bool pays)
    {
        if (pays)
        {
            using var paying = new Playthrough(seed, pays: true);
            return paying.Play(lesson: null, days);
        }
        Lesson lesson;
        // Disposed at the end of this statement, before the next playthrough starts, as the game's
        // progress is static and the engine is one per process.
        using (var idler = new Playthrough(seed)) lesson = idler.IgnoreChestAtFirst();
        Period person;
        using (var slower = new Playthrough(seed, PersonSecondsPerTap)) person = slower.PlayAsAPerson();
        using var run = new Playthrough(seed);
        return run.Play(lesson, days) with { Person = person };
    }

    public void Dispose() => game.Dispose();

    private Lesson IgnoreChestAtFirst()
    {
        PlayUntil(MinutesIgnoringChest * 60, tapping: false);
        var (cleared, start) = (LevelsCleared, diary.Seconds);
        // Read before she starts to tap, so a defeat during the recovery does not count as the
        // first of the idle time; null when there was none.
        double? firstDefeat = diary.FirstDefeat?.Seconds;

        PlayUntil(start + MinutesToRecover * 60);
        // Two levels more: with 3 cleared, Levels[3] would be the next and Levels[4] is the second
        // after. If it is not cleared within the ten minutes, ClearedAt gives null and so does the
        // subtraction.
        var goal = Levels[cleared + 1];
        return new Lesson(firstDefeat, cleared, diary.ClearedAt(new(goal.chapter, goal.stage)) - start);
    }

    private Period PlayAsAPerson()
    {
        List<Standing> standings = [];
        for (int minute = PersonCurveMinutes; minute <= PersonMinutes; minute += PersonCurveMinutes)
        {
            PlayUntil(minute * 60);
            standings.Add(TakeStanding($"{minute} min"));
        }
        return EndPeriod() with
        {
            Reached = [.. standings.Select(at => at.Cleared)],
            Standings = standings,
            InPages = features.Visits.Where(visit => visit.Seconds > 0).ToDictionary(visit => visit.Feature, visit => visit.Seconds),
        };
    }

    private Outcome Play(Lesson? lesson, int days)
    {
        foreach (int minute in curveMinutes)
        {
            PlayUntil(minute * 60);
            curve.Add(TakeStanding($"{minute} min"));
        }
        var firstHours = EndPeriod();
        // The result is dropped, so that day 1's Tried comes from the next take.
        attempts.Take();
        int firstHoursVideos = features.VideosWatched;

        List<int> levelsByDay = [];
        // Ends early once no level is left, so the lists of days can be shorter than asked, and
        // are empty for 0 days.
        for (int day = 1; day <= days && LevelsCleared < Levels.Count; day++)
        {
            // A week of watching her hero fight shows her that a sword takes more blows than a gun.
            player.WeighsWeapons = day > WeaponsUnknownDays;
            var (before, videosBefore) = (LevelsCleared, features.VideosWatched);
            List<int> toDo = [];
            foreach (var (number, hours) in hoursBeforeVisits.Index())
                toDo.Add(Visit(TimeSpan.FromHours(hours) - TimeSpan.FromMinutes(VisitMinutes), day, number + 1));
            levelsByDay.Add(LevelsCleared - before);
            dayEnds.Add(new Day(day, $"{LiveForge.CompletedNode}", LevelsCleared, FloorsCleared, ArenaProgress.Score, toDo.Min(),
                features.VideosWatched - videosBefore));
            curve.Add(TakeStanding($"day {day}") with { Tried = attempts.Take() });
        }

        return new Outcome(game.Seed, diary.FirstForge, diary.ClearedAt(new(1, 1)),
            diary.ClearedAt(ForgeService.ContinuousForgeUnlockNode), lesson, firstHours, EndPeriod(), curve, levelsByDay,
            Levels.Count - LevelsCleared)
        {
            Features = [.. features.Visits],
            Days = dayEnds,
            VisitStarts = visitStarts,
            FirstHoursVideos = firstHoursVideos,
        };
    }

    private static int FloorsCleared => Enum.GetValues<LobbyDungeonType>().Sum(type => LobbyDungeonProgress.Get(type).HighestCleared);

    /// <returns>How many features paid something in the visit, beside the forge.</returns>
    private int Visit(TimeSpan absence, int day, int number)
    {
        game.Quit();
        game.PassTime(absence);
        game.LogLines.Clear();
        game.SoundsPlayed.Clear();
        game.EnterLobby();
        attempts.BeginVisit();
        // Compared before the count is overwritten on the next line: true when no level was
        // cleared since the last visit began.
        FeaturePlayer.HeroStood = LevelsCleared == clearedAtLastVisit;
        clearedAtLastVisit = LevelsCleared;
        var (before, videos) = (features.Payments, features.VideosWatched);
        // Fixed before the settling seconds, which are thus part of the ten minutes.
        double end = diary.Seconds + VisitMinutes * 60;
        PlayUntil(diary.Seconds + SettleSeconds, tapping: false);
        var start = new VisitStart(day, number, FeaturePlayer.VideosLeft, FeaturePlayer.Stamina, FeaturePlayer.KeysLeft,
            FeaturePlayer.ArenaTicketsLeft, [.. features.MarkedClaims], Watched: 0);
        PlayUntil(end);
        visitStarts.Add(start with { Watched = features.VideosWatched - videos });
        // Counts features and not payments: one that went from 3 to 5 adds one, and one missing
        // from the earlier readings starts from 0.
        return features.Payments.Count(paid => paid.Value > before.GetValueOrDefault(paid.Key));
    }

    private void PlayUntil(double seconds, bool tapping = true)
    {
        while (diary.Seconds < seconds)
        {
            if (!game.IsInLobby) throw new ScenarioException($"Seed {game.Seed}: the game left the lobby");
            if (game.BoundsMet is [var bounded, ..]) throw game.Failure($"The server did not believe an honest game: {bounded}");
            if (tapping) features.Act();
            game.Step();
            diary.Observe();
            // A step can leave the lobby; the watchers are then skipped, and the check above
            // throws if there is still time to play.
            if (!game.IsInLobby) continue;
            fights.Observe();
            ObserveAttempts();
        }
    }

    private void ObserveAttempts()
    {
        string cleared = $"{LiveForge.CompletedNode}";
        if (cleared != wall.Cleared)
        {
            // Once all levels are cleared the index would run past the table, so it stays on the
            // last level.
            var next = Levels[Math.Min(LevelsCleared, Levels.Count - 1)];
            wall = (cleared, next.chapter, next.stage);
        }
        attempts.Observe(FrameTime, wall.Chapter, wall.Stage);
    }

    private Period EndPeriod()
    {
        // Turns seconds into a share of the period: 720 of 7200 seconds times 100/7200 gives 10.
        // The floor of one second keeps an empty period, as with 0 days, from dividing by zero.
        double percent = 100 / Math.Max(1, diary.Seconds - periodStart.Seconds);
        var period = new Period(diary.LongestLull, diary.LongestTask,
            (diary.SecondsWithoutHammers - periodStart.WithoutHammers) * percent,
            (diary.SecondsWithAttributesCapped - periodStart.Capped) * percent, diary.LongestWithoutClear,
            diary.Defeats - periodStart.Defeats)
        {
            PercentAutoForgeWaiting = (diary.SecondsAutoForgeWaiting - periodStart.AutoForgeWaiting) * percent,
        };
        // Only after the differences are taken. The order must follow the tuple's fields, since
        // the doubles would swap unnoticed.
        periodStart = (diary.Seconds, diary.SecondsWithoutHammers, diary.SecondsWithAttributesCapped, diary.SecondsAutoForgeWaiting,
            diary.Defeats);
        // The longest stretches are read straight from the diary, not subtracted, so the page may
        // turn only once they are in the period.
        diary.TurnPage();
        return period;
    }

    private Standing TakeStanding(string when)
    {
        var forge = ForgeLoopController.me!;
        // Average throws on an empty list, so at least one item must be worn when a point is
        // taken.
        var worn = forge.State.equipped;
        // The forge gold is the unpaid tiers times the price of one: 5 tiers with 2 paid at 100
        // each leave 300. It is 0 while the upgrade runs, when the remaining seconds are given
        // instead.
        return new Standing(when, $"{LiveForge.CompletedNode}", forge.GetPlayerCombatStats().DisplayCombatPower,
            worn.Average(item => item.age), worn.Average(item => item.level), forge.DisplayedForgeIndex + 1,
            forge.State.totalForgeCount, MainLoopTaskProgress.TaskSerial,
            DiaAttUpCatalog.GetAttributeIDs().Sum(DiaAttUpProgress.GetLevel), diary.Defeats,
            forge.CurrentHammers, forge.CurrentGold, DiaAttUpProgress.GetCurrencyCount(), forge.CurrentDiamonds)
        {
            Held = TakeHoard() with
            {
                ForgeGold = forge.IsForgeUpgradeInProgress || forge.GetNextForgeUpgradeRule() is not { } rule ? 0
                    : (rule.tierCount - forge.State.forgeUpgradeTier) * forge.GetForgeUpgradeGoldCost(rule),
                ForgeSeconds = forge.IsForgeUpgradeInProgress ? forge.GetForgeUpgradeRemainingSeconds() : -1,
            },
            Fight = fights.Take(Levels[Math.Min(LevelsCleared, Levels.Count - 1)].levelID),
        };
    }

    private static Hoard TakeHoard()
    {
        int Branch(string branch) => TechTreeCatalog.GetBranchNodes(branch)
            .Sum(node => TechTreeProgress.GetLevel(node.branchID, node.nodeID));
        return new Hoard(TechTreeProgress.GetPotionCount(), SkillCollectionProgress.GetTicketCount(),
            PetCollectionProgress.GetItemCount(PetCollectionProgress.GetCaptureItemID()), PetCollectionProgress.OwnedCans.Count,
            FeaturePlayer.KeysLeft, ArenaProgress.Tickets, TechTreeProgress.HasActiveResearch ? TechTreeProgress.RemainingResearchSeconds : -1,
            FeaturePlayer.NextResearchCost, DiaAttUpProgress.HasUpgradeableAttribute(), Branch("Forge"), Branch("Power"), Branch("SkillsPetTech"));
    }
}
