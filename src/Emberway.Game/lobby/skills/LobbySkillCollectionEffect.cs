namespace Emberway.Game;

// TODO(lobby/skills): one release of a collection skill.
public sealed partial class LobbySkillCollectionEffect : Component;
