/*
 * Turns the outcomes of several seeds into console tables and a verdict. Figures are declared as
 * data, with a function that reads one number from an Outcome and an optional lowest and highest
 * goal; Print picks the groups that the runs have data for and returns whether all goals shown
 * were met. The other methods print the curve, features, days and visits, or explain days without
 * a new level. Points of the curve are found by labels such as "day 3", which must match those
 * that Playthrough writes. The first run decides on most sections, so the runs should share their
 * settings.
 */
namespace Emberway.Balance;

using Emberway.Game.Battle.Hero;
using Emberway.Testing.Player;

/// <summary>Prints the seeds' figures beside their goals, and the progress curve.</summary>
internal static class Report
{
    /// <summary>
    /// Days up to this number are judged by the week's figures, and those after it by the late
    /// ones.
    /// </summary>
    private const int Week = 7;

    /// <summary>
    /// The reads pass null through, so a moment that never came stays null through the division by
    /// 60 and is printed as "never". Times recorded in seconds are divided where the name ends in
    /// _min.
    /// </summary>
    private static readonly Figure[] figures =
    [
        new("first_forge_s", run => run.FirstForge, Most: 10),
        new("first_clear_s", run => run.FirstClear, Most: 60),
        new("unforged_first_defeat_s", run => run.Lesson?.FirstDefeat, Most: 180),
        new("unforged_levels_cleared", run => run.Lesson?.LevelsCleared, Least: 1, Most: 3),
        new("forging_gains_two_levels_s", run => run.Lesson?.Recovery, Most: 300),
        new("auto_forge_min", run => run.AutoForge / 60, Least: 30, Most: 60),
        new("longest_lull_min", run => run.FirstHours.Lull.Seconds / 60, Most: 10),
        new("person_longest_lull_min", run => run.Person?.Lull.Seconds / 60, Most: 10),
        new("person_longest_without_clear_min", run => run.Person?.WithoutClear.Seconds / 60, Most: 10),
        new("person_defeats", run => run.Person?.Defeats),
        new("longest_task_min", run => run.FirstHours.Task.Seconds / 60, Most: 15),
        new("without_hammers_percent", run => run.FirstHours.PercentWithoutHammers),
        new("attributes_capped_percent", run => run.FirstHours.PercentAttributesCapped),
    ];

    /// <summary>Those that a visit can pay: the others are claims, which pay when their red point shows.</summary>
    private static readonly string[] payingFeatures = ["skills", "pets", "research", "dungeons", "arena"];

    /// <summary>
    /// Count works on an empty list, so this group is shown even when no days were played.
    /// </summary>
    private static readonly Figure[] figuresOfFeatures =
    [
        new("features_opened", run => run.Features.Count(feature => feature.Opened is not null)),
        new("features_unmarked_at_first_visit", run => run.Features.Count(feature => feature.Visited is not null && !feature.Marked),
            Most: 0),
        new("features_first_visit_unpaid", run => run.Features.Count(feature =>
            payingFeatures.Contains(feature.Feature) && feature.Visited is not null && !feature.PaidOnFirstVisit), Most: 0),
    ];

    /// <summary>
    /// Min and Max throw on an empty list, so Print adds this group only when days were played. The
    /// week's levels left are rebuilt from the end: 20 left after 14 days, with 9 cleared in days 8
    /// to 14, means 29 were left after day 7.
    /// </summary>
    private static readonly Figure[] figuresOfVisits =
    [
        new("visits_fewest_features_paying", run => run.Days.Min(day => day.LeastToDo), Least: 1),
        new("fewest_levels_a_day", run => run.LevelsByDay.Min(), Least: 1),
        new("days_without_a_new_level", run => run.LevelsByDay.Count(levels => levels == 0)),
        new("days_without_a_new_floor", run => DaysWithout(run, day => day.Floors)),
        new("days_without_arena_gain", run => DaysWithout(run, day => day.ArenaScore)),
        new("late_day_fight_gain", run => Mean(LateFightGains(run))),
        new("late_day_fight_gain_spread", run => Spread(LateFightGains(run))),
        new("week_fewest_levels_a_day", run => run.LevelsByDay.Take(Week).Min(), Least: 1),
        new("week_levels_left", run => run.LevelsLeft + run.LevelsByDay.Skip(Week).Sum(), Least: 1),
        new("levels_left_at_end", run => run.LevelsLeft, Least: 1),
        new("visits_longest_lull_min", run => run.Visits.Lull.Seconds / 60),
        new("visits_longest_task_min", run => run.Visits.Task.Seconds / 60),
        new("visits_without_hammers_percent", run => run.Visits.PercentWithoutHammers),
        new("visits_attributes_capped_percent", run => run.Visits.PercentAttributesCapped),
        new("visits_auto_forge_waiting_percent", run => run.Visits.PercentAutoForgeWaiting),
        new("visits_with_nothing_to_do", run => run.VisitStarts.Count(visit => visit.HasNothingToDo), Most: 0),
        new("videos_first_hours", run => run.FirstHoursVideos),
        new("fewest_videos_a_day", run => run.Days.Min(day => day.Videos)),
        new("most_videos_a_day", run => run.Days.Max(day => day.Videos)),
        new("features_never_opened", run => FeaturePlayer.FeatureNames(pays: false, videos: true, shops: true)
            .Count(name => !run.Features.Exists(feature => feature.Feature == name && feature.Opened is not null)), Most: 0),
    ];

    /// <summary>A first purchase should bring the player a day or two forward, and no more.</summary>
    private static readonly Figure[] figuresOfPayers =
    [
        new("payer_bought", run => run.Payer?.Features.Find(feature => feature.Feature == "first purchase")?.Payments, Least: 1),
        new("payer_levels_ahead_day_1", run => run.Payer?.Days.FirstOrDefault()?.Levels - run.Days.FirstOrDefault()?.Levels,
            Least: 1),
        new("payer_days_ahead", DaysAhead, Most: 2),
        new("payer_levels_ahead_at_end", run => run.Payer?.Days.LastOrDefault()?.Levels - run.Days.LastOrDefault()?.Levels),
        new("payer_levels_left_at_end", run => run.Payer?.LevelsLeft, Least: 1),
    ];

    /// <returns>Whether every seed met every goal.</returns>
    public static bool Print(List<Outcome> runs)
    {
        PrintCurve(runs);

        PrintFeatures(runs);
        if (runs[0].Days.Count > 0)
        {
            PrintDays(runs);
            PrintVisitStarts(runs);
        }
        // All runs need a payer, because PrintPayers reads it without a null check; the figures of
        // payers then join the verdict too.
        bool payers = runs.All(run => run.Payer is not null) && runs[0].Days.Count > 0;
        if (payers) PrintPayers(runs);

        Figure[] shown = runs[0].LevelsByDay.Count > 0
            ? [.. figures, .. figuresOfFeatures, .. figuresOfVisits, .. payers ? figuresOfPayers : []]
            : [.. figures, .. figuresOfFeatures];
        Console.WriteLine($"\n{"seed",-34}{string.Concat(runs.Select(run => $"{run.Seed,8}"))}   goal");
        foreach (var figure in shown)
        {
            // Rounding is for display only: 10.004 prints as 10 and still misses a highest goal of
            // 10.
            string values = string.Concat(runs.Select(run => figure.Read(run) is { } value ? $"{value,8:0.##}" : "   never"));
            Console.WriteLine($"{figure.Name + ":",-34}{values}   {figure.Goal}{(runs.All(figure.IsMet) ? "" : "  MISSED")}");
        }

        Console.WriteLine("\nAt a person's pace, cleared every five minutes:");
        foreach (var run in runs)
            Console.WriteLine($"Seed {run.Seed,-3}{string.Concat(run.Person?.Reached.Select(level => $"{level,6}") ?? [])}");
        // An absent person gives null and fails the pattern, as does an empty list; PrintStandings
        // takes its rows from the first run and would have none.
        if (runs[0].Person?.Standings is [_, ..])
        {
            Console.WriteLine();
            PrintStandings(runs, run => run.Person?.Standings ?? []);
            Console.WriteLine("\nAt a person's pace, minutes in the pages beside the forge, while it waited:");
            foreach (var run in runs)
            {
                var pages = run.Person?.InPages ?? [];
                // Pages are kept in seconds and shown in minutes, the longest first; a run without
                // pages sums to 0.0.
                Console.WriteLine($"Seed {run.Seed,-3}{pages.Values.Sum() / 60,5:0.0} in all: " + string.Join(", ",
                    pages.OrderByDescending(page => page.Value).Select(page => $"{page.Key} {page.Value / 60:0.0}")));
            }
        }

        Console.WriteLine();
        foreach (var run in runs)
        {
            Console.WriteLine($"Seed {run.Seed}: at a person's pace the longest lull came {run.Person?.Lull.What}, and the "
                + $"longest stretch without a cleared level {run.Person?.WithoutClear.What}.");
            // The visits' longest task is named only when days were played, since that period is
            // otherwise empty.
            Console.WriteLine($"Seed {run.Seed}: the longest lull came {run.FirstHours.Lull.What}; the longest was "
                + $"{run.FirstHours.Task.What}{(run.LevelsByDay.Count > 0 ? $", and on visits {run.Visits.Task.What}" : "")}.");
        }
        // Goals of groups that were left out have no part in the verdict.
        return shown.All(figure => runs.All(figure.IsMet));
    }

    /// <summary>How many days sooner the payer stood where the other stood at the end; below 0 where she never did.</summary>
    private static double? DaysAhead(Outcome run)
    {
        if (run.Payer is not { } payer || run.Days.Count == 0) return null;
        var end = run.Days[^1];
        // With 40 levels on day 7 and the payer there on day 5 the result is 2. If she never got
        // there, day 8 is assumed, which gives -1 however far behind she is.
        return end.Number - (payer.Days.Find(day => day.Levels >= end.Levels)?.Number ?? end.Number + 1);
    }

    /// <summary>Where the payer and the other stood after the first hours and at the end of the days, side by side.</summary>
    private static void PrintPayers(List<Outcome> runs)
    {
        Console.WriteLine("\nA payer of the first purchase / one who never pays: cleared level, dungeon floors, arena score");
        foreach (var run in runs)
        {
            var paid = run.Payer!;
            // Finds the end of the first hours by its label; a dash stands where the curve has no
            // such point.
            string Hours(Outcome outcome) => outcome.Curve.Find(at => at.When == "120 min")?.Cleared ?? "-";
            // Days 1 to 3, each seventh and the last: of 10 days these are 1, 2, 3, 7 and 10.
            var shown = run.Days.Where(day => day.Number is 1 or 2 or 3 || day.Number % 7 == 0 || day == run.Days[^1]).Distinct();
            // Days are matched by number, as a payer who cleared all levels stops earlier; a day
            // that she lacks leaves its place blank.
            Console.WriteLine($"Seed {run.Seed,-3}2 h: {Hours(paid)}/{Hours(run)}  " + string.Join("  ", shown.Select(day =>
                paid.Days.Find(other => other.Number == day.Number) is { } bought
                    ? $"d{day.Number}: {bought.Cleared}/{day.Cleared} {bought.Floors}/{day.Floors}f {bought.ArenaScore}/{day.ArenaScore}a"
                    : "")));
        }
    }

    /// <summary>
    /// From the second week on, how much each day moved her in the fight (her damage times her health, as the fight rolls them),
    /// in the logarithm: how steady a day's gain is beside the steps between the levels decides the days that stand.
    /// </summary>
    private static List<double> LateFightGains(Outcome run) =>
    [
        .. run.Curve.Zip(run.Curve.Skip(1))
            .Where(pair => pair.Second.When.StartsWith("day ", StringComparison.Ordinal)
                && int.TryParse(pair.Second.When.AsSpan(4), out int day) && day > Week
                && pair.First.Fight is { } was && pair.Second.Fight is { } now && Strength(was) > 0 && Strength(now) > 0)
            .Select(pair => Math.Log(Strength(pair.Second.Fight!) / Strength(pair.First.Fight!))),
    ];

    /// <summary>
    /// Four factors multiplied, so the ratio of two days splits into the gains of each.
    /// LateFightGains leaves out pairs with a strength of 0 or less, whose logarithm has no finite
    /// value; a rise from 100 to 110 gives ln 1.1, about 0.095.
    /// </summary>
    private static double Strength(Fight fight) => fight.Attack * fight.DamageFactor * fight.MaxHp * fight.HealthFactor;

    /// <summary>
    /// Null and not 0 for an empty list, so that a missing gain prints as "never".
    /// </summary>
    private static double? Mean(List<double> values) => values.Count > 0 ? values.Average() : null;

    /// <summary>
    /// The sample deviation, divided by one less than the count, hence two values at least: 1, 2
    /// and 3 have the mean 2, squares that add up to 2, and a spread of 1.
    /// </summary>
    private static double? Spread(List<double> values) => values.Count > 1
        ? Math.Sqrt(values.Sum(value => Math.Pow(value - values.Average(), 2)) / (values.Count - 1))
        : null;

    /// <summary>
    /// Each day's end is set against the one before, so day 1 is not judged: totals of 3, 3, 5, 5
    /// give 2, and a single day gives 0.
    /// </summary>
    private static double DaysWithout(Outcome run, Func<Day, int> progress) =>
        run.Days.Zip(run.Days.Skip(1)).Count(pair => progress(pair.Second) <= progress(pair.First));

    /// <summary>Each feature, and for each seed the minute that it opened, and that it first paid.</summary>
    private static void PrintFeatures(List<Outcome> runs)
    {
        Console.WriteLine("\nFeatures: the minute each opened / first paid; * no red point or hand led there, ! its first visit"
            + " paid nothing, (n) visits that paid");
        Console.WriteLine($"{"",-16}{string.Concat(runs.Select(run => $"{"seed " + run.Seed,18}"))}");
        // The union over the runs, in the order of first appearance, so a feature that only one
        // seed met has a row, with "never" for the others.
        var names = runs.SelectMany(run => run.Features).Select(feature => feature.Feature).Distinct();
        foreach (string name in names)
        {
            string cells = string.Concat(runs.Select(run => run.Features.Find(feature => feature.Feature == name) is { } feature
                ? $"{Cell(feature),18}"
                : $"{"never",18}"));
            Console.WriteLine($"{name,-16}{cells}");
        }
    }

    private static string Cell(FeatureVisit feature)
    {
        static string Minutes(double? seconds) => seconds is { } value ? $"{value / 60:0}" : "-";
        // Both marks speak of the first visit, so a feature never visited gets neither.
        string marks = (feature.Visited is not null && !feature.Marked ? "*" : "")
            + (feature.Visited is not null && !feature.PaidOnFirstVisit ? "!" : "");
        // Opened at 600 s and first paid at 900 s, with 4 payments and an unpaid first visit, this
        // reads 10/15! (4).
        return $"{Minutes(feature.Opened)}/{Minutes(feature.Paid)}{marks} ({feature.Payments})";
    }

    /// <summary>A player of three visits a day: where she stood at the end of each day.</summary>
    private static void PrintDays(List<Outcome> runs)
    {
        Console.WriteLine("\nDays of three visits: cleared level, dungeon floors, arena score, fewest features that paid in a visit");
        foreach (var run in runs)
        {
            var shown = run.Days.Where(day => day.Number is 1 or 2 or 3 || day.Number % 7 == 0 || day == run.Days[^1]).Distinct();
            Console.WriteLine($"Seed {run.Seed,-3}" + string.Join("  ", shown.Select(day =>
                $"d{day.Number}: {day.Cleared} {day.Floors}f {day.ArenaScore}a {day.LeastToDo}")));
        }
        // All seeds are pooled into one list each, so a seed with more late days weighs more in
        // the means.
        var gains = runs.SelectMany(LateFightGains).ToList();
        var levels = runs.SelectMany(run => run.LevelsByDay.Skip(Week).Select(count => (double)count)).ToList();
        // Two values each are the least for which Spread is not null.
        if (gains.Count > 1 && levels.Count > 1)
            Console.WriteLine($"From day {Week + 1}, every seed: a day's gain in the fight {Mean(gains):0.000} in the logarithm,"
                + $" spread {Spread(gains):0.000}, over {gains.Count} days; {Mean(levels):0.00} levels a day, spread {Spread(levels):0.00}");
        foreach (var run in runs.Where(run => run.LevelsByDay.Contains(0)))
        {
            // Both lists are filled once per day in the same loop, so position pairs each day with
            // its count of new levels.
            var still = run.Days.Zip(run.LevelsByDay).Where(day => day.Second == 0).Select(day => day.First).ToList();
            Console.WriteLine($"Seed {run.Seed}: no new level on day {string.Join(", ", still.Select(day => $"{day.Number} at {day.Cleared}"))}");
            foreach (var day in still)
            {
                // The point before is the previous day's end, or for day 1 the 120-minute point,
                // so the comparisons below span the day.
                int index = run.Curve.FindIndex(at => at.When == $"day {day.Number}");
                if (index < 0) continue;
                var at = run.Curve[index];
                if (at.Held is { } held) Console.WriteLine($"  held after day {day.Number}: {Held(at, held)}");
                if (index > 0 && Fought(run.Curve[index - 1], at) is { } fought) Console.WriteLine($"  fought on day {day.Number}: {fought}");
                if (index > 0 && Tried(run.Curve[index - 1], at) is { } tried) Console.WriteLine($"  tried on day {day.Number}: {tried}");
            }
        }
        PrintLateSources(runs);
    }

    /// <summary>
    /// The late days that stood beside those that cleared a level: the mainline's minutes and attempts, and the day's gain of her
    /// attack times her health in the logarithm, taken apart by its sources.
    /// </summary>
    private static void PrintLateSources(List<Outcome> runs)
    {
        // Days after the seventh, each with the curve point before it. A day is dropped unless
        // both points have their parts and the later one its Tried, which lets the code below use
        // them without checks.
        var days = runs.SelectMany(run => run.Days.Zip(run.LevelsByDay).Skip(Week).Select(day =>
        {
            int index = run.Curve.FindIndex(at => at.When == $"day {day.First.Number}");
            return (Levels: day.Second, Before: index > 0 ? run.Curve[index - 1] : null, At: index >= 0 ? run.Curve[index] : null);
        })).Where(day => day.Before?.Fight?.Parts is not null && day.At?.Fight?.Parts is not null && day.At.Tried is not null).ToList();
        foreach (var (name, group) in new[] { ("stood", days.Where(day => day.Levels == 0)), ("cleared", days.Where(day => day.Levels > 0)) })
        {
            var list = group.ToList();
            // Average throws on an empty list, so a group without days is skipped.
            if (list.Count == 0) continue;
            // The mean of the logarithms of ratios: a source that doubles in a day gives 0.693,
            // and halving on another cancels it to 0. Parts must be above 0 for a finite result.
            double Of(Func<Parts, double> part) => list.Average(day => Math.Log(part(day.At!.Fight!.Parts!) / part(day.Before!.Fight!.Parts!)));
            Console.WriteLine($"From day {Week + 1}, {list.Count} days that {name}: in the logarithm, items {Of(parts => parts.Items):0.000},"
                + $" research {Of(parts => parts.Research):0.000}, attributes {Of(parts => parts.Attributes):0.000}, the rest"
                + $" {Of(parts => parts.Rest):0.000}; {list.Average(day => day.At!.Tried!.FightSeconds) / 60:0.0} minutes of the mainline"
                + $" ({list.Average(day => day.At!.Tried!.AwaySeconds) / 60:0.0} away), {list.Average(day => day.At!.Tried!.Attempts):0.0} walks"
                + $" into the next level, {list.Average(day => day.At!.Forged - day.Before!.Forged):0} items forged,"
                + $" {list.Average(day => day.At!.Fight!.Parts!.Capped):0.0} worn at the cap");
        }
    }

    /// <summary>How the day's mainline went, and where her attack times her health came from.</summary>
    private static string? Tried(Standing before, Standing at)
    {
        // The three are bound only if none is null; a point that lacks one gets no line.
        if ((before.Fight?.Parts, at.Fight?.Parts, at.Tried) is not ({ } was, { } now, { } tried)) return null;
        // HealthIn is a sum over the attempts, so it is divided by them; with none the share is
        // shown as 0. Items, research, attributes and the rest are ratios of the day's end to its
        // start, so 1.00 means unchanged.
        return $"{tried.FightSeconds / 60:0.0} minutes of the mainline, {tried.AwaySeconds / 60:0.0} away from it;"
            + $" {tried.Attempts} walks into the next level with {(tried.Attempts > 0 ? tried.HealthIn / tried.Attempts : 0):0.00} of her"
            + $" health, {tried.WallSeconds / 60:0.0} minutes in it, its wave {tried.FurthestWave} the furthest; {tried.Entries} into other"
            + $" levels; {at.Forged - before.Forged} items forged, forge level {before.ForgeLevel}-{at.ForgeLevel};"
            + $" items x{now.Items / was.Items:0.00}, research x{now.Research / was.Research:0.00}, attributes"
            + $" x{now.Attributes / was.Attributes:0.00} ({at.Attributes - before.Attributes} levels), the rest x{now.Rest / was.Rest:0.00};"
            + $" {now.Capped} worn at the cap, {now.OfNewestAge} of age {now.NewestAge}";
    }

    /// <summary>What she left unspent at a day's end: what a person might have spent on power.</summary>
    private static string Held(Standing at, Hoard held) =>
        $"{at.Diamonds} diamonds, {at.GreenDiamonds} green{(held.AttributeReady ? " (an attribute could rise)" : "")}, {at.Gold} gold"
        + (held.ForgeSeconds >= 0 ? $" (forge level {at.ForgeLevel + 1}'s timer {held.ForgeSeconds / 60} min left), "
            : held.ForgeGold > 0 ? $" (forge level {at.ForgeLevel + 1} asks {held.ForgeGold}), " : ", ")
        + $"{held.Potions} potions (next research {held.ResearchCost}, "
        + (held.ResearchSeconds < 0 ? "none running" : $"{held.ResearchSeconds / 60} min left of one") + "), "
        + $"{held.SkillTickets} skill and {held.PetTickets} pet tickets, {held.Eggs} eggs, {held.Keys} keys, {held.ArenaTickets} arena"
        + $" tickets; research {held.ForgeBranch}/{held.PowerBranch}/{held.CompanionsBranch} levels of forge/power/companions";

    /// <summary>
    /// How the day changed her power and her stats as the fight uses them, and where she stood against the level that she fights:
    /// her damage times her health over its hardest wave's, as the server weighs a clear. Null in runs kept before it was noted.
    /// </summary>
    private static string? Fought(Standing before, Standing at)
    {
        // A power of 0 or less before the day gives no ratio worth printing, so the line is left
        // out.
        if ((before.Fight, at.Fight) is not ({ } was, { } now) || before.Power <= 0) return null;
        // A base of 0 gives 0 in place of a division by it, and then the product below is 0 as
        // well.
        static double Times(double now, double was) => was > 0 ? now / was : 0;
        double damage = Times(now.Attack, was.Attack), health = Times(now.MaxHp, was.MaxHp);
        double extra = Times(now.DamageFactor, was.DamageFactor), dodges = Times(now.HealthFactor, was.HealthFactor);
        // The four ratios multiply to the day's change in the fight: attack x1.10 and health x1.20
        // with the others at 1 make x1.32. MisledLoss is a logarithm, turned back by the
        // exponential: 0 gives x1.00 and 0.105 gives x0.90.
        return $"power x{Times(at.Power, before.Power):0.00}; attack x{damage:0.00} and criticals, second blows and speed"
            + $" x{extra:0.00}, health x{health:0.00} and dodges x{dodges:0.00}: x{damage * extra * health * dodges:0.00} in the fight;"
            + $" {now.Margin:0.00} of the next level's hardest wave ({was.Margin:0.00} as the day began) {Wielding(now.Weapon)};"
            + $" {now.Since.Equips} changes"
            + $" of the worn set, {now.Since.Misled} of them a power gain that weakened her (x{Math.Exp(-now.Since.MisledLoss):0.00})";
    }

    /// <summary>
    /// The weapon in her hand, which the share of the hardest wave leaves out: a sword reaches half as far as a gun and strikes
    /// the monsters only once they have come up to her, so it takes their blows for longer, and the same share fights weaker
    /// with it.
    /// </summary>
    private static string Wielding(string weapon) => weapon switch
    {
        HeroWeapon.SwordKey => "with a sword",
        HeroWeapon.HandgunKey => "with a handgun",
        HeroWeapon.ScatterGunKey or HeroWeapon.ScatterHandKey => "with a scatter gun",
        "" => "with no weapon noted",
        _ => $"with {weapon}",
    };

    /// <summary>What each visit of the days found left to do as it began, and the videos that the day used.</summary>
    private static void PrintVisitStarts(List<Outcome> runs)
    {
        Console.WriteLine("\nLeft to do as each visit began: videos on offer (v), dungeon challenges that the keys pay for (k), arena"
            + " tickets (t), stamina (s), pages with a claim (c); then the videos that the day used");
        foreach (var run in runs)
        {
            Console.WriteLine($"Seed {run.Seed}");
            // Grouping keeps the order of the list, which is that of play, so the visits stand
            // from morning to evening.
            foreach (var day in run.VisitStarts.GroupBy(visit => visit.Day))
            {
                // Stamina is printed but does not count for "nothing", which looks at videos,
                // keys, tickets and claims.
                string visits = string.Join(" | ", day.Select(visit =>
                    $"{visit.Videos,2}v {visit.Keys,2}k {visit.Tickets}t {visit.Stamina,3}s {visit.Claims.Count}c{(visit.HasNothingToDo ? " nothing" : "")}"));
                Console.WriteLine($"  d{day.Key,-3}{visits}   videos {day.Sum(visit => visit.Watched)}");
            }
        }
    }

    /// <summary>The first seed in full, and of the others how far they had come.</summary>
    private static void PrintCurve(List<Outcome> runs) => PrintStandings(runs, run => run.Curve);

    private static void PrintStandings(List<Outcome> runs, Func<Outcome, List<Standing>> curveOf)
    {
        Console.WriteLine($"{$"seed {runs[0].Seed}",-8} cleared        power  age level forge forged task attributes defeats"
            + " hammers     gold  green diamonds   other seeds");
        // Rows follow the first run, and the other seeds are looked up by position. That pairs the
        // same moments because all runs share the curve minutes and then add one point a day; a
        // shorter run leaves its cell blank.
        foreach (var (index, at) in curveOf(runs[0]).Index())
        {
            string others = string.Concat(runs.Skip(1).Select(run => $"{curveOf(run).ElementAtOrDefault(index)?.Cleared,6}"));
            // The widths here are those of the header above, so a change to one needs the other.
            Console.WriteLine($"{at.When,-8}{at.Cleared,8}{at.Power,13}{at.Age,5:0.0}{at.ItemLevel,6:0}{at.ForgeLevel,6}"
                + $"{at.Forged,7}{at.Task,5}{at.Attributes,11}{at.Defeats,8}{at.Hammers,8}{at.Gold,9}{at.GreenDiamonds,7}"
                + $"{at.Diamonds,9} {others}");
        }
    }

    /// <summary>
    /// Both limits are inclusive: with 30 to 60, the value 60 passes. A comparison with an absent
    /// limit is false, so its negation lets the value pass; with any limit set, a null reading
    /// misses.
    /// </summary>
    private sealed record Figure(string Name, Func<Outcome, double?> Read, double? Least = null, double? Most = null)
    {
        public string Goal => (Least, Most) switch
        {
            (null, null) => "",
            (null, _) => $"{Most} or less",
            (_, null) => $"{Least} or more",
            _ => $"{Least} to {Most}",
        };

        /// <summary>A figure without a goal is only shown, and none of its values misses, not even "never".</summary>
        public bool IsMet(Outcome run) =>
            (Least, Most) is (null, null) || (Read(run) is { } value && !(value < Least) && !(value > Most));
    }
}
