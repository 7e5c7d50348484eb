namespace Emberway.Game.Lobby.Skills;

using Emberway.Engine.Nodes;

// TODO(lobby/skills): one release of a collection skill.
public sealed class LobbySkillCollectionEffect : Component;
