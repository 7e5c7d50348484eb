namespace Emberway.Bench.Game;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Skills;
using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Engine.Platform;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Lobby;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Testing.Scenario;

/// <summary>
/// The game as it is measured: a seasoned account in a long fight, with hammers enough to keep auto forge going, three
/// pets at her side and three skills equipped. The server answers between frames, as its own threads do in the executable.
/// </summary>
internal sealed class BusyLobby : IHttpTransport, IDisposable
{
    private const int Chapter = 5, Stage = 14, GearLevel = 70, Hammers = 1_000_000;

    /// <summary>Names the locale of the machine that the game is measured on; English when unset.</summary>
    public const string LocaleVariable = "EMBERWAY_BENCH_LOCALE";

    /// <summary>The skills that the account owns and wears, one to a slot.</summary>
    public static readonly int[] OwnSkills = [1, 2, 3];

    private readonly Queue<HttpCall> calls = [];

    /// <param name="equip">Equips skills in the fight, before it starts.</param>
    public BusyLobby(string? dataFolder = null, Action<TestSkillLoadout>? equip = null)
    {
        Game = new Scenario(dataFolder: dataFolder) { FrameTime = 1 / 60.0 };
        Game.Host = Game.Host with
        {
            ScreenWidth = FrameFigures.Width,
            ScreenHeight = FrameFigures.Height,
            Http = this,
            Storage = new Storage(Game.Host.Storage.Folder) { WritesBehind = true }, // as the executable's
        };
        // The machine's language, as a locale ("zh-CN", "ko-KR"): a player's first start shows the game in it.
        if (Environment.GetEnvironmentVariable(LocaleVariable) is { Length: > 0 } locale)
            Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Game.Arrange(Season).Boot();
        equip?.Invoke(TestSkillLoadout.Install());
        Game.EnterLobby();
        Game.WaitUntil(() => EnemysManager.me?.targetRoomAllEnemys.Count > 0);
    }

    public static ForgeLoopController Forge => ForgeLoopController.me!;

    public Scenario Game { get; }

    /// <summary>While set, calls wait for <see cref="Serve"/>.</summary>
    public bool HoldsCalls { get; set; }

    public void Send(HttpCall call)
    {
        if (HoldsCalls) calls.Enqueue(call);
        else Game.Link.Send(call);
    }

    /// <summary>Lets the server answer, and drops what the test host has recorded, which the game would not keep.</summary>
    public void Serve()
    {
        while (calls.TryDequeue(out var call)) Game.Link.Send(call);
        Game.Link.Sent.Clear();
        Game.LogLines.Clear();
        Game.SoundsPlayed.Clear();
    }

    /// <summary>In the largest batches, and stopping for nothing that the forge can make.</summary>
    public static void StartAutoForge()
    {
        int batch = ForgeDataTables.GetUnlockedAutoBatchCount(Forge.State.totalForgeCount, Chapter, Stage - 1);
        Forge.RequestStartContinuousForge([], false, [], batch, null);
        RequireAutoForge();
    }

    public static void RequireAutoForge()
    {
        if (!Forge.IsContinuousForgeActive || Forge.PendingEquipment is not null)
            throw new InvalidOperationException("Auto forge has stopped, so the figures would flatter.");
    }

    private readonly bool[] playing = new bool[3];

    /// <summary>The skills that began to play since the last count, for a caller that counts after every step.</summary>
    public int CountSkillStarts()
    {
        int starts = 0;
        for (int slot = 0; slot < OwnSkills.Length; slot++)
        {
            bool now = LobbyIdleBattleController.me!.TryGetSkillCollectionCooldownState(
                OwnSkills[slot], 1, out _, out _, out bool b_isPlaying) && b_isPlaying;
            if (now && !playing[slot]) starts++;
            playing[slot] = now;
        }
        return starts;
    }

    public void Dispose() => Game.Dispose();

    private static void Season(Call call)
    {
        call.Account.Items.Set(ItemIds.Hammer, Hammers);
        call.Account.Items.Set(ItemIds.Diamond, 1000);
        call.Account.Items.Set(ItemIds.ArenaTicket, 1000);
        call.Account.Items.Set(DungeonRules.KeyItemOf((int)LobbyDungeonType.IceThief), 1000);

        var levels = MainLevelIndex.Of(call.Tables);
        levels.TryGetLevel(Chapter, Stage, out var level);
        levels.TryGetPreviousLevel(level, out var cleared);
        var road = call.Section<MainlineRecord>();
        (road.chapter, road.stage, road.subStage, road.currentLevelID, road.revision) = (Chapter, Stage, 1, level.levelID, 1);
        (road.highestCompletedChapter, road.highestCompletedStage) = (cleared.chapter, cleared.stage);
        road.highestCompletedLevelID = cleared.levelID;

        var forge = new Smithy(call);
        (forge.State.totalForgeCount, forge.State.newPlayerForgeScriptActive) = (5000, false);
        foreach (var slot in Enum.GetValues<EquipmentSlot>())
        {
            const int Shotgun = 2;
            int itemId = Chapter * 10000 + (int)slot * 100 + (slot == EquipmentSlot.Weapon ? Shotgun : 0);
            forge.Tables.TryGetEquipment(itemId, out var row);
            forge.State.equipped.Add(forge.Service.CreateTableEquipment(forge.NextId(), 0, GearLevel, row, default));
        }

        // Three pets fly beside her, each on its own loop.
        var pets = new PetCollectionState();
        foreach (var (slot, petID) in new[] { (0, 1), (1, 12), (2, 22) })
        {
            pets.pets[$"bench_pet_{slot}"] = new PetRecord { petID = petID, level = 20 };
            pets.equipped[slot] = $"bench_pet_{slot}";
        }
        call.Section<PetAccount>().state = pets;

        // And three skills go off at their own pace: a strike, a heal and a blast.
        var skills = new SkillCollectionState();
        foreach (int skillID in OwnSkills)
        {
            skills.skills[skillID] = new SkillRecord { level = 10 };
            skills.equipped[skillID - 1] = skillID;
        }
        call.Section<SkillAccount>().state = skills;
    }
}
