namespace Emberway.Game;

// TODO(lobby/skills): one release of a collection skill.
public sealed class LobbySkillCollectionEffect : Component;
