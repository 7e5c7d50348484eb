namespace Emberway.Game.Lobby.Skills;

using Emberway.Engine.App;
using Emberway.Game.Collections.Skills;
using Emberway.Rules.Data.Tables;

/// <summary>What the fight reads of the skill collection: the equipped skills, their rows and their levels.</summary>
internal interface ILobbySkillLoadout
{
    bool HasServerData { get; }

    /// <summary>In slot order; 0 or less is an empty slot.</summary>
    IReadOnlyList<int> EquippedSkillIDs { get; }

    bool TryGetSkill(int skillID, out SkillCollectionDataClass skill);

    bool TryGetOwned(int skillID, out SkillCollectionOwnedSkill owned);

    event Action? Changed;
}

/// <summary>
/// The loadout that the fight and its buttons use: the account's skill collection, unless a test or a benchmark has put
/// one of its own in its place.
/// </summary>
internal static class LobbySkillLoadout
{
    private static ILobbySkillLoadout? replacement;

    public static ILobbySkillLoadout Current => replacement ?? Collection.Instance;

    /// <summary>Puts a loadout in the collection's place until the next start-up, or until null is set.</summary>
    internal static void Replace(ILobbySkillLoadout? loadout) => replacement = loadout;

    [StartupHook]
    private static void ResetStatics() => replacement = null;

    private sealed class Collection : ILobbySkillLoadout
    {
        public static readonly Collection Instance = new();

        public bool HasServerData => SkillCollectionProgress.HasServerData;

        public IReadOnlyList<int> EquippedSkillIDs => SkillCollectionProgress.EquippedSkillIDs;

        public bool TryGetSkill(int skillID, out SkillCollectionDataClass skill) =>
            SkillCollectionCatalog.TryGetSkill(skillID, out skill);

        public bool TryGetOwned(int skillID, out SkillCollectionOwnedSkill owned) =>
            SkillCollectionProgress.TryGetOwned(skillID, out owned);

        public event Action? Changed
        {
            add => SkillCollectionProgress.Changed += value;
            remove => SkillCollectionProgress.Changed -= value;
        }
    }
}
