namespace Emberway.Game.Collections.Skills;

/// <summary>A skill the player owns, as the fight and the pages read it.</summary>
public readonly record struct SkillCollectionOwnedSkill(int SkillID, int Level, int Shards);
