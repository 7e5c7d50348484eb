namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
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

    /// <summary>
    /// The player's own place: the local figures at once, then the profile the server builds from her gear, skills and pets
    /// once her latest changes have reached it.
    /// </summary>
    public static void OpenArenaPlayer(string? playerID, Sprite? avatar, Color avatarColor) =>
        OpenArenaPlayer(playerID, default, true, avatar, avatarColor);

    /// <summary>A player's place, shown from what the ladder knows of it until the server's profile arrives.</summary>
    public static void OpenArenaPlayer(string? playerID, ArenaAttributeInfoProfile fallback, Sprite? avatar, Color avatarColor) =>
        OpenArenaPlayer(playerID, fallback, false, avatar, avatarColor);

    public static void OpenArenaPlayer(string? playerID, ArenaAttributeInfoProfile fallback, bool b_useLocalPlayerFallback, Sprite? avatar,
        Color avatarColor) => OpenPopup(view =>
    {
        bool complete = true;
        if (b_useLocalPlayerFallback)
        {
            view.InitMe();
            view.SetArenaPlayerTarget(playerID);
        }
        else if (ArenaPlayerRuntimeTable.TryGetProfile(playerID, out var cached))
            view.InitArenaPlayer(cached, RolePortrait(cached, avatar));
        else
        {
            view.InitArenaPlayerSummary(playerID, fallback, avatar);
            complete = false;
        }
        view.SetDataLoading(true);
        RefreshArenaPlayerFromServer(view, playerID, arenaProfileRequestGeneration, complete, b_useLocalPlayerFallback, avatar);
    });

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

    /// <param name="b_showsLocalPlayer">
    /// Her own figures are shown. They give way to the server's profile, except while she wears a swap that the server
    /// has yet to learn of: its profile would show the gear she took off.
    /// </param>
    private static void RefreshArenaPlayerFromServer(UI_AttributeInfo view, string? playerID, int generation, bool b_completeFallback,
        bool b_showsLocalPlayer, Sprite? avatar)
    {
        string reason = string.IsNullOrWhiteSpace(playerID) ? "L_arena_invalid_player"
            : PlayFabManager.me.OrNull() is null ? "L_arena_server_unready"
            : "";
        if (reason != "")
        {
            view.SetDataLoading(false);
            KeepStats(view, b_completeFallback, LG.St(reason));
            return;
        }
        PlayFabManager.me!.Server_GetArenaPlayerProfile(playerID, (success, error, profile) =>
        {
            if (!view.IsAlive() || generation != arenaProfileRequestGeneration || !view.IsArenaPlayerTarget(playerID)) return;
            view.SetDataLoading(false);
            if (!success || profile is null)
            {
                KeepStats(view, b_completeFallback, string.IsNullOrWhiteSpace(error) ? LG.St("L_loc_player_profile_failed") : LG.St(error));
                return;
            }
            if (b_showsLocalPlayer && Forge.ForgeLoopController.me.OrNull() is { WearsUnsentSwap: true }) return;
            if (string.Equals(profile.PlayerID, playerID, StringComparison.Ordinal)) view.InitArenaPlayer(profile, RolePortrait(profile, avatar));
        });
    }

    /// <summary>A player's profile that could not be had: what is shown stays when it is whole, and the toast says why.</summary>
    private static void KeepStats(UI_AttributeInfo view, bool b_completeFallback, string reason)
    {
        if (!b_completeFallback) view.ShowArenaPlayerDetailsUnavailable();
        Prompts.Plain(LG.Fill("L_loc_keep_stats", reason));
    }

    private static Sprite? RolePortrait(ArenaPlayerProfile? profile, Sprite? avatar) =>
        Page.UI_Arena.GetRoleAvatarSprite(profile?.RoleID ?? 0, avatar);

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
