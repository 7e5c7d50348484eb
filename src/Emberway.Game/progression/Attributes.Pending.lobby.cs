/*
 * Answers attribute-upgrade queries as locked, with nothing to upgrade and chapter and stage both
 * 0, while its server calls succeed without sending anything.
 */
namespace Emberway.Game;

// TODO(progression): attribute upgrades.
public static partial class DiaAttUpProgress
{
    public static bool IsSystemUnlocked() => false;

    public static bool HasUpgradeableAttribute() => false;
}

public static partial class DiaAttUpCatalog
{
    public static void GetEffectiveCompletedNode(out int chapter, out int stage) => chapter = stage = 0;
}

public sealed partial class UI_DiaAttUp : Component
{
    public void InitMe() { }
}

public partial class PlayFabManager
{
    /// <summary>
    /// The callback runs before this method returns, so the caller's state must be ready first.
    /// </summary>
    public void Server_GetDiaAttUpData(Action<bool, string>? callback) => callback?.Invoke(true, "");

    public void Server_FlushDiaAttUpgrades(Action<bool, string>? callback) => callback?.Invoke(true, "");
}
