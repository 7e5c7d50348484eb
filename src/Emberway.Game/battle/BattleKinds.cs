namespace Emberway.Game.Battle;

/// <summary>The kind of a hit. It only decides how its number looks.</summary>
public enum DamageType { Normal, Crit, Skill, Heal }

/// <summary>Whether the hero walks backwards along a moving road, or stands and strafes.</summary>
public enum LobbyBattleMovementMode { Retreat, Stationary }

public enum BulletOwner { Player, Enemy }
