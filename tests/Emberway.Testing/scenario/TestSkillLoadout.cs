namespace Emberway.Testing.Scenario;

using Emberway.Core.Assets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Skills;
using Emberway.Rules.Data.Tables;

/// <summary>
/// Skills that a test or a benchmark equips in the fight's place, read from the game's own skill table with any rows that
/// it changes.
/// </summary>
public sealed class TestSkillLoadout : ILobbySkillLoadout
{
    private readonly int[] equipped = new int[LobbySkillCollectionBattleView.SkillSlotCount];
    private readonly Dictionary<int, int> levels = [];
    private readonly Dictionary<int, Func<SkillCollectionDataClass, SkillCollectionDataClass>> changes = [];

    public event Action? Changed;

    public bool HasServerData { get; set; } = true;

    public IReadOnlyList<int> EquippedSkillIDs => equipped;

    /// <summary>Puts a new loadout in the collection's place until the next boot.</summary>
    public static TestSkillLoadout Install()
    {
        var loadout = new TestSkillLoadout();
        LobbySkillLoadout.Replace(loadout);
        return loadout;
    }

    public TestSkillLoadout Equip(int slot, int skillID, int level = 1)
    {
        equipped[slot] = skillID;
        levels[skillID] = level;
        Changed?.Invoke();
        return this;
    }

    /// <summary>Leaves a skill equipped that the account does not own.</summary>
    public TestSkillLoadout Disown(int skillID)
    {
        levels.Remove(skillID);
        Changed?.Invoke();
        return this;
    }

    /// <summary>Changes the table's row of a skill for this test only, once the tables are there.</summary>
    public TestSkillLoadout Change(int skillID, Func<SkillCollectionDataClass, SkillCollectionDataClass> change)
    {
        changes[skillID] = change;
        Changed?.Invoke();
        return this;
    }

    public bool TryGetSkill(int skillID, out SkillCollectionDataClass skill)
    {
        foreach (var row in SaveManager.me.OrNull()?.dataSkillCollection?.Table?.Rows ?? [])
        {
            if (row.skillID != skillID) continue;
            skill = changes.TryGetValue(skillID, out var change) ? change(row) : row;
            return true;
        }
        skill = default;
        return false;
    }

    public bool TryGetOwned(int skillID, out SkillCollectionOwnedSkill owned)
    {
        owned = levels.TryGetValue(skillID, out int level) ? new SkillCollectionOwnedSkill(skillID, level, 0) : default;
        return levels.ContainsKey(skillID);
    }
}
