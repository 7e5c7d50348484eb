namespace Emberway.Game.Lobby.Stage;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Session;
using Emberway.Rules.Data.Tables;

/// <summary>
/// Starts a stage from the lobby by its mode: the loop mode is the idle fight, another mode runs inline when the lobby's
/// session can take it, and otherwise pays its ticket and loads the battle scene.
/// </summary>
public sealed class LevelData : Component
{
    public const string BossFightLevelID = "1|30000";
    public const string BossFightBundle = "battle_level_first";

    public void CheckTicketAndGoBattle(LevelMode mode)
    {
        if (mode == LevelMode.XunHuan)
        {
            if (!LobbyIdleBattleController.TryStartFromLobby(out string reason))
                Log.Error("[LevelData] Lobby idle battle could not start: " + reason);
            return;
        }
        if (mode == LevelMode.Challenge)
        {
            Prompts.Retired();
            return;
        }
        if (LobbyBattleSession.IsInlineCombatExpected)
        {
            Log.Warning("[LevelData] Ignore stage start: Lobby battle session is still active.");
            return;
        }
        if (SaveManager.me.OrNull() is not { } state) return;

        if (LobbyBattleSession.IsAvailableForStageStart)
        {
            SetDataToSaveManager(mode);
            if (LobbyBattleSession.TryStartCurrentStage(out string reason)) return;
            Log.Warning("[LevelData] Inline battle rejected after stage setup; falling back to 2_Battle. reason=" + reason);
            if (state.CheckTicketAndUse(mode)) LobbyManager.me.OrNull()?.CallLoadingTo(SceneIds.Battle);
            return;
        }

        if (!state.CheckTicketAndUse(mode)) return;
        SetDataToSaveManager(mode);
        LobbyManager.me.OrNull()?.CallLoadingTo(SceneIds.Battle);
    }

    /// <summary>Puts the stage of a mode into the game state. Only the boss fight has one.</summary>
    public void SetDataToSaveManager(LevelMode mode)
    {
        if (SaveManager.me.OrNull() is not { } state) return;
        if (mode != LevelMode.BossFight)
        {
            Log.Error("没有对该模式的数据处理");
            return;
        }
        state.level_nowLevelID = BossFightLevelID;
        state.level_nowLevelData = new LevelDataClass();
        state.level_mode = LevelMode.BossFight;
        state.level_assetBundleName = BossFightBundle;
        state.level_nowIsfirstLevel = B_FirstLevel(BossFightLevelID);
        Log.Info($"SetDataToSaveManager : {state.level_nowLevelID} dataLine是0 难度是{state.level_difficult}");
    }

    public static bool B_FirstLevel(string levelID) => SaveManager.me.OrNull()?.dic_levelOpen.ContainsKey(levelID) != true;
}
