namespace Emberway.Game.Progression.Camp;

// TODO(progression/camp): the camp; until then the backend sends no state for it.
public static class CampProgress
{
    public static bool HasServerData => false;
    public static float AttackFlat => 0;
    public static float HpFlat => 0;
    public static float DefenseFlat => 0;
    public static float CritPercent => 0;
    public static float CritDamagePercent => 0;

    public static bool ApplyServerData(JsonNode? raw) => false;
}
