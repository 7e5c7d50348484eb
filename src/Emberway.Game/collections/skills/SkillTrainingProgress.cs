namespace Emberway.Game.Collections.Skills;

// TODO(collections/training): skill training; until then no spend counts.
public static class SkillTrainingProgress
{
    public static void RecordConsumption(int itemID, int count) { }
}
