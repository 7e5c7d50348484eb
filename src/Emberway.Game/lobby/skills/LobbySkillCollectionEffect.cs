namespace Emberway.Game;

// TODO(lobby): one release of a collection skill.
public sealed partial class LobbySkillCollectionEffect : Component;
