namespace Emberway.Game;

// TODO(skills): one release of a collection skill.
public sealed partial class LobbySkillCollectionEffect : Component;
