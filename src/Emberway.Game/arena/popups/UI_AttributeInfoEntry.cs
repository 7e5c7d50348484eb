namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>Opens the role details. Every opening starts a new generation, and a reply for an older one is dropped.</summary>
public sealed class UI_AttributeInfoEntry : Component
{
    private static int arenaProfileRequestGeneration;

    public Button? btn_open;

    public static bool IsAvailable => true;

    public static void OpenLocalPlayer() => OpenPopup(view => view.InitMe());

    /// <summary>A place of the ladder held by a player: the personal ladder's only one is the player's own.</summary>
    // TODO(arena): another player's profile, once a ladder holds other players.
    public static void OpenArenaPlayer(string? playerID, Sprite? avatar, Color avatarColor)
    {
        if (string.Equals(playerID, PlayFabManager.playfabID, StringComparison.Ordinal)) OpenLocalPlayer();
    }

    /// <inheritdoc cref="OpenArenaBot(ArenaAttributeInfoProfile, Sprite?)"/>
    public static void OpenArenaBot(ArenaAttributeInfoProfile profile, Sprite? avatar, Color avatarColor) => OpenArenaBot(profile, avatar);

    /// <summary>A bot: at once when its loadout is in the cache, else its summary behind the loading mask until the server answers.</summary>
    public static void OpenArenaBot(ArenaAttributeInfoProfile profile, Sprite? avatar)
    {
        int version = ArenaProgress.AiPowerSnapshotVersion;
        OpenPopup(view =>
        {
            if (ArenaProgress.TryGetCachedBotProfile(profile, out var cached))
            {
                view.InitArenaBot(profile, cached, version, avatar);
                return;
            }
            view.InitArenaBotSummary(profile, version, avatar);
            RefreshArenaBotFromServer(view, profile, version, arenaProfileRequestGeneration, avatar);
        });
    }

    public void Open() => OpenLocalPlayer();

    protected override void OnCreate() => btn_open?.Clicked.Add(Open);

    protected override void OnDestroy() => btn_open?.Clicked.Remove(Open);

    private static void OpenPopup(Action<UI_AttributeInfo> initialize)
    {
        int generation = ++arenaProfileRequestGeneration;
        if (UIManager.uiManager.OrNull() is not { } manager) return;
        manager.CallOnceUI(UI_AttributeInfo.PanelName, panel =>
        {
            if (generation != arenaProfileRequestGeneration) return;
            if (panel.OrNull()?.Get<UI_AttributeInfo>() is not { } view)
            {
                Log.Warning("[AttributeInfo] MP_AttributeInfo could not be loaded.");
                return;
            }
            manager.SetOpenPannel_LastSibling(panel!);
            try
            {
                initialize(view);
            }
            catch
            {
                view.SetDataLoading(false);
                throw;
            }
        }, UIManager.LastSibling);
    }

    private static void RefreshArenaBotFromServer(UI_AttributeInfo view, ArenaAttributeInfoProfile profile, int version, int generation, Sprite? avatar)
    {
        string reason = !profile.IsServerAuthoritative || profile.ProfileVersion <= 0 || profile.BotID <= 0 ? "L_loc_ai_profile_sync"
            : PlayFabManager.me.OrNull() is null ? "L_arena_server_unready"
            : "";
        if (reason != "")
        {
            view.ShowArenaBotDetailsUnavailable();
            Prompts.Term(reason);
            return;
        }
        PlayFabManager.me!.Server_GetArenaBotProfile(profile, (success, error, preview) =>
        {
            if (!view.IsAlive() || generation != arenaProfileRequestGeneration || !view.IsArenaBotTarget(profile.BotID, version)) return;
            view.SetDataLoading(false);
            if (success && preview is not null)
            {
                view.InitArenaBot(profile, preview, version, avatar);
                return;
            }
            view.ShowArenaBotDetailsUnavailable();
            Prompts.Plain(string.IsNullOrWhiteSpace(error) ? LG.St("L_loc_ai_profile_failed") : error);
        });
    }
}
