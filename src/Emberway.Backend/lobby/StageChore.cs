namespace Emberway.Backend.Lobby;

using System.Globalization;
using Emberway.Backend.Forge;
using Emberway.Backend.Progression;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Backend.Store;
using Emberway.Core.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;
using Emberway.Rules.Progression.LevelUp;

/// <summary>
/// Puts the account of a game's data folder at a cleared stage, with the game closed: <c>./dev stage FOLDER 5-10</c>.
/// The game keeps its place on the mainline on the server and takes it at login, so the account's record is all that
/// changes: the stage counts as cleared and the next one is played, from its first wave. A developer uses it to open the
/// features that a later stage unlocks; the highest cleared stage may go down too, as no player's ever does. The hero is
/// then fitted out as a player who got there would be, so that she holds the stage and goes on at a player's pace.
/// Options set what the offers look at, so that a developer can see them without playing for it: the piggy bank's
/// victories (<c>--wins 49</c>) and the balances of stamina, hammers and diamonds (<c>--stamina 170</c>).
/// </summary>
public static class StageChore
{
    private const string Usage = "Usage: ./dev stage DATA-FOLDER CHAPTER-STAGE [--wins N] [--stamina N] [--hammers N] [--diamonds N]"
        + " (for example ./dev stage /tmp/look 5-10 --wins 49)";

    private static readonly Dictionary<string, int> ItemOptions = new(StringComparer.Ordinal)
    {
        ["--stamina"] = ItemIds.Stamina, ["--hammers"] = ItemIds.Hammer, ["--diamonds"] = ItemIds.Diamond,
    };

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        if (args.Count < 2 || !MainlineNode.TryParse(args[1], out var cleared) || !TryReadOptions(args.Skip(2).ToList(), out var options))
        {
            output.WriteLine(Usage);
            return 2;
        }
        string folder = args[0];
        string serverFolder = Path.Combine(folder, "server");
        if (!Directory.Exists(serverFolder))
        {
            output.WriteLine($"{folder} holds no game's server; play once with ./play --data {folder} first.");
            return 1;
        }

        // The game holds this file while it runs, and would overwrite the record with its own position.
        using var gameClosed = TryHoldGameLock(folder);
        if (gameClosed is null)
        {
            output.WriteLine($"The game is running with {folder}; close it first.");
            return 1;
        }

        using var server = new BackendServer(new BackendOptions { DataFolder = serverFolder, ContentFolder = ContentPaths.Backend });
        if (server.LastSignedInAccount() is not { } account)
        {
            output.WriteLine($"No account has signed in with {folder} yet.");
            return 1;
        }

        string? refusal = server.WithAccount(account, call => PutAt(call, cleared) ?? Set(call, options));
        output.WriteLine(refusal ?? $"Account {account} has cleared {cleared.Chapter}-{cleared.Stage}.");
        return refusal is null ? 0 : 1;
    }

    /// <summary>Reads the options' pairs: each a known name and a count of 0 or more.</summary>
    private static bool TryReadOptions(IReadOnlyList<string> args, out Dictionary<string, int> options)
    {
        options = new Dictionary<string, int>(StringComparer.Ordinal);
        if (args.Count % 2 != 0) return false;
        for (int i = 0; i < args.Count; i += 2)
        {
            if (args[i] != "--wins" && !ItemOptions.ContainsKey(args[i])
                || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int count))
                return false;
            options[args[i]] = count;
        }
        return true;
    }

    private static string? Set(Frame.Call call, Dictionary<string, int> options)
    {
        foreach (var (name, count) in options)
        {
            if (name == "--wins") call.Section<PiggyBankState>().victories = count;
            else call.Account.Items.Set(ItemOptions[name], count);
        }
        return null;
    }

    /// <summary>Clears the stage for the account and fits its hero out for the next.</summary>
    /// <returns>Null when done, else why not.</returns>
    public static string? PutAt(Frame.Call call, MainlineNode cleared)
    {
        var levels = MainLevelIndex.Of(call.Tables);
        if (!levels.TryGetLevel(cleared.Chapter, cleared.Stage, out var level))
            return $"The mainline has no stage {cleared.Chapter}-{cleared.Stage}.";

        var playing = levels.TryGetNextLevel(level, out var next) ? next : level;
        var record = call.Section<MainlineRecord>();
        (record.highestCompletedChapter, record.highestCompletedStage) = (level.chapter, level.stage);
        record.highestCompletedLevelID = level.levelID;
        (record.chapter, record.stage, record.subStage, record.currentLevelID) = (playing.chapter, playing.stage, 1, playing.levelID);
        record.revision++;

        var completed = new MainlineNode(level.chapter, level.stage);
        FitOutForge(new Smithy(call), GearFor(levels, playing));
        RaiseAttributes(call, completed);
        RaiseHeroLevels(call, completed.Chapter);
        return null;
    }

    /// <summary>
    /// The age and level of the set that a player brings to a level. The item levels of an age climb through its chapter, and
    /// the next age, three times as strong, some 110 levels of 1% on, comes in before the chapter ends; a player who clears a
    /// chapter's last stages wears the next age. The first chapters' monsters are reckoned for a hero whom skills, pets,
    /// research and the camp make stronger than her items alone, so there the set leads by more, fading out by chapter 6.
    /// </summary>
    private static (int Age, int Level) GearFor(MainLevelIndex levels, LobbyMainLevelDataClass playing)
    {
        const int LevelsPerAge = 110, LeadOfNextAge = 10, EarlyLeadPerChapter = 14, LastEarlyChapter = 6;
        int stages = levels.Levels.Count(other => other.chapter == playing.chapter);
        double chapters = playing.chapter - 1 + (double)playing.stage / Math.Max(1, stages);
        int lead = LeadOfNextAge + (Math.Max(0, LastEarlyChapter - playing.chapter) * EarlyLeadPerChapter);
        int steps = (int)(chapters * LevelsPerAge) + lead;
        int age = Math.Min(ForgeSaveData.AgeCount, 1 + (steps / LevelsPerAge));
        int level = 1 + steps - ((age - 1) * LevelsPerAge);
        return (age, Math.Clamp(level, 1, ForgeSaveData.DefaultEquipmentLevelCap));
    }

    /// <summary>
    /// A full set of that age and level as the forge makes it, with its affixes, at the forge level where that age is the
    /// likeliest, and the forge's records as if it had made them. A player wore each earlier age to its cap before the next
    /// came in, so the forge's records hold those ages at the cap too: at that forge level the age before still comes often,
    /// and without its record it would come as a first item, at Lv.1 to 8. The weapon keeps its kind. Tickets of the old level
    /// go; the first purchase's rewards that wait are kept, in the new epoch.
    /// </summary>
    private static void FitOutForge(Smithy forge, (int Age, int Level) gear)
    {
        var state = forge.State;
        int weaponPlace = state.GetEquipped(EquipmentSlot.Weapon)?.itemId % 100 ?? 0;
        var random = (IForgeRandom)forge;
        state.equipped.Clear();
        state.pendingEquipment = null;
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            for (int age = 1; age < gear.Age; age++) state.RecordGeneratedLevel(slot, age, ForgeSaveData.DefaultEquipmentLevelCap);
            int first = (gear.Age * 10000) + ((int)slot * 100);
            if (!forge.Tables.TryGetEquipment(first + (slot == EquipmentSlot.Weapon ? weaponPlace : 0), out var row)
                && !forge.Tables.TryGetEquipment(first, out row))
                continue;
            var rolls = new AffixRolls(random.Next01(), random.Next01(), random.Next01(), random.Next01());
            state.equipped.Add(forge.Service.CreateTableEquipment(random.NextId(), state.forgeIndex, gear.Level, row, rolls));
            state.RecordGeneratedLevel(slot, gear.Age, gear.Level);
        }

        state.forgeIndex = Enumerable.Range(0, forge.Tables.MaximumForgeIndex + 1)
            .FirstOrDefault(index => Array.IndexOf(forge.Tables.GetAgeWeights(index), forge.Tables.GetAgeWeights(index).Max()) + 1 >= gear.Age,
                forge.Tables.MaximumForgeIndex);
        foreach (var item in state.equipped) item.forgeIndex = state.forgeIndex;
        (state.forgeUpgradeTier, state.forgeUpgradeFinishUnixSeconds, state.forgeUpgradeCompletionPending) = (0, 0, false);
        (state.newPlayerForgeScriptActive, state.highestForgedAge) = (false, Math.Max(state.highestForgedAge, gear.Age));
        state.totalForgeCount = Math.Max(state.totalForgeCount, ((gear.Age - 1) * 200) + (2 * gear.Level));
        state.rollTickets.RemoveAll(ticket => !ticket.IsFirstPayReward);
        state.ticketEpoch++;
        // The new epoch voids every ticket stamped with the old one, and a reward that waits must outlive the chore.
        foreach (var reward in state.rollTickets)
            (reward.ticketEpoch, reward.forgeIndex) = (state.ticketEpoch, Math.Min(reward.forgeIndex, state.forgeIndex));
        state.serverRevision++;
        forge.ConfirmUpgrade("staged", 0, 0);
        ForgeTickets.Issue(forge, ForgeProtocol.RollTicketTargetCount);
    }

    /// <summary>The attributes that the stage opens, each at the level that it allows.</summary>
    private static void RaiseAttributes(Frame.Call call, MainlineNode completed)
    {
        if (call.Tables.Find<DiaAttUpDataClassObject>(TableNames.DiaAttUp) is not { } table) return;
        var rules = new DiaAttUpRules(table);
        var levels = call.Section<AttributeLevels>().levels;
        foreach (int attribute in rules.AttributeIDs)
        {
            bool open = rules.TryGetFirstRow(attribute, out var first) && completed.HasReached(DiaAttUpRules.UnlockNode(first));
            levels[attribute] = open ? rules.SharedLevelCap(completed) : 0;
        }
    }

    /// <summary>Ten hero levels in each attribute for each chapter reached, with the rewards of the way already claimed.</summary>
    private static void RaiseHeroLevels(Frame.Call call, int chapter)
    {
        var hero = call.Section<HeroLevels>();
        hero.levels = [.. Enumerable.Repeat(MainRoleLevelRules.StageCap * chapter, MainRoleLevelRules.Attributes)];
        hero.rewarded = [.. Enumerable.Range(1, hero.Total).Where(MainRoleLevelRules.IsRewardLevel)];
    }

    /// <summary>The game's data folder's lock, or null while the game holds it.</summary>
    internal static FileStream? TryHoldGameLock(string folder)
    {
        try
        {
            return new FileStream(Path.Combine(folder, "lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
