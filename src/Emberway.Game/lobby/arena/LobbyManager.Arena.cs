namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Page;
using Emberway.Game.Presentation;
using Emberway.Game.Session.Client;

// The arena's page, and the screen during a duel. A late answer for an older opening of the page is dropped.
public sealed partial class LobbyManager
{
    private int arenaOpenRequestGeneration;

    /// <summary>Opens the arena page, from what is held when it is fresh, else behind its loading cover until the server answers.</summary>
    public void CallArena(bool b_preserveOpponents)
    {
        int generation = ++arenaOpenRequestGeneration;
        CallMainPannel(UI_Arena.TemplateName, panel =>
        {
            if (!IsActiveAndEnabled || generation != arenaOpenRequestGeneration) return;
            SetArenaTopInfoVisible(false);
            if (panel.Get<UI_Arena>() is not { } page)
            {
                Log.Error("[Arena] M_Arena 缺少 UI_Arena 组件。");
                return;
            }
            var client = PlayFabManager.me.OrNull();
            bool cached = client?.CanUseCachedArenaData == true;
            page.SetDataLoading(!cached);
            page.Initialize(b_preserveOpponents);
            if (cached) return;
            if (client is null)
            {
                page.SetDataLoading(false);
                page.ShowLocalLadder();
                Prompts.Term("L_arena_server_unready");
                return;
            }
            client.Server_GetArenaData((success, error) =>
            {
                if (!this.IsAlive() || !page.IsAlive() || generation != arenaOpenRequestGeneration) return;
                page.SetDataLoading(false);
                if (mainPannelName != UI_Arena.TemplateName || !page.IsActiveAndEnabled) return;
                if (success) page.Initialize(b_preserveOpponents);
                else
                {
                    page.ShowLocalLadder();
                    Prompts.Plain(error);
                }
            });
        });
    }

    public void CloseArena()
    {
        arenaOpenRequestGeneration++;
        Close(UI_Arena.TemplateName);
        SetArenaTopInfoVisible(true);
        ObjectPannelItemsReback();
    }

    // TODO(arena): check and prepare the duel against the rival at this place of the offer; until then it is not ready.
    public void TryStartArenaChallenge(int opponentIndex) => Prompts.Term("L_arena_battle_unready");

    // TODO(arena): stop the preparation of a challenge; until then none runs.
    public void CancelArenaChallengePreparation() { }

    // TODO(arena): move the lobby's systems aside and hide the level's bar.
    public void SetArenaBattleUI(bool b_visible) { }

    // TODO(arena): the arena's page hides the top bar.
    public void SetArenaTopInfoVisible(bool b_visible) { }
}
