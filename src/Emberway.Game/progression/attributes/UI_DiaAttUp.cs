namespace Emberway.Game.Progression.Attributes;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The page on which green diamonds raise the attributes. Its upgrades stay local until the lobby closes it.</summary>
public sealed partial class UI_DiaAttUp : Component
{
    private const int UpgradeSound = 4;

    public Button? btn_close;
    public ScrollView? scroll_rewardList;
    public Node? ts_contentRoot, ts_rewardTemplate;

    /// <summary>By <see cref="DiaAttUpAttributeType"/>, for attributes whose table row has no icon.</summary>
    public Sprite?[] attributeIcons = [];

    public Sprite? upgradeButtonSprite, lockedButtonSprite;

    private readonly List<AttributeRowView> list_attributeRows = [];
    private IReadOnlyList<int> list_attributeIDs = [];
    private bool b_requestInFlight, b_loadFailed, b_awaitingStageSave;

    /// <summary>Counts the openings: a read answers only the opening that sent it.</summary>
    private int openings;

    public void InitMe()
    {
        if (btn_close is null || scroll_rewardList is null || ts_contentRoot is null || ts_rewardTemplate is null)
        {
            Log.Error("[UI_DiaAttUp] MP_DiaAttUp 节点不完整，请保留 Move/ScrollPannel/Viewport/Content/RewardTemplate 和 btn_close。");
            return;
        }

        var client = PlayFabManager.me.OrNull();
        int opening = ++openings;
        (b_loadFailed, b_requestInFlight) = (false, client is not null && !DiaAttUpProgress.HasServerData);
        btn_close.Clicked.Set(BtnClose);
        BuildAttributeRows(ts_contentRoot, ts_rewardTemplate);
        RefreshAll();

        if (DiaAttUpProgress.HasServerData) return;
        if (client is null) OnDataLoaded(opening, false, LG.St("L_loc_player_unready"));
        else client.Server_GetDiaAttUpData((success, text) => OnDataLoaded(opening, success, text));
    }

    public void RefreshAll()
    {
        foreach (var (row, attributeID) in list_attributeRows.Zip(list_attributeIDs)) RefreshRow(row, attributeID);
    }

    public void BtnUpgrade(int attributeID)
    {
        if (b_requestInFlight)
            ShowPrompt(LG.St("L_loc_attribute_loading"));
        else if (!DiaAttUpProgress.HasServerData)
            ShowPrompt(LG.St(b_loadFailed ? "L_loc_attribute_load_failed" : "L_loc_attribute_unready"));
        else if (b_awaitingStageSave)
            ShowPrompt(LG.St("L_loc_sync_pending"));
        else if (DiaAttUpProgress.AwaitsStageSave(attributeID) && PlayFabManager.me.OrNull() is { } client)
        {
            // A stage cleared a moment ago opened it: the save goes now, and the tap is taken once it is in, as the prompt
            // promises. A busy server's save goes again only after a while, when the page may be closed, parked or gone, and
            // its close has sent the batch already: the tap outlives the page, and its upgrade is sent at once, for left to
            // a later page it would hold the currencies unsent. It is taken only once the save is in: a save that failed, timed
            // out or belongs to an account since signed out drops it, and a page still open says the sync is pending.
            b_awaitingStageSave = true;
            client.Server_AwaitStageSave(saved =>
            {
                b_awaitingStageSave = false;
                if (!saved)
                {
                    if (IsShown) ShowPrompt(LG.St("L_loc_sync_pending"));
                }
                else if (Upgrade(attributeID)) client.Server_FlushDiaAttUpgrades();
            });
        }
        else
            Upgrade(attributeID);
    }

    private static bool Upgrade(int attributeID)
    {
        if (!DiaAttUpProgress.TryUpgradeLocally(attributeID, out string error))
        {
            ShowPrompt(error);
            return false;
        }
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(UpgradeSound);
        return true;
    }

    /// <summary>Open before the player: a closed page waits a while, parked and still active, before it goes.</summary>
    private bool IsShown => this.IsAlive() && IsActiveAndEnabled && UIManager.uiManager.OrNull()?.IsParked(Node) != true;

    public void BtnClose() => LobbyManager.me.OrNull()?.CloseMP_DiaAttUp();

    protected override void OnEnable() => DiaAttUpProgress.Changed += RefreshAll;

    protected override void OnDisable() => DiaAttUpProgress.Changed -= RefreshAll;

    private static void ShowPrompt(string text)
    {
        if (!string.IsNullOrWhiteSpace(text)) Prompts.Plain(text);
    }

    /// <remarks>
    /// A page closed and opened again within the moment that it is kept sends a read of its own: the first one's answer,
    /// late, would end this one's wait, or call the page failed while the new read still runs.
    /// </remarks>
    private void OnDataLoaded(int opening, bool success, string text)
    {
        if (!this.IsAlive() || opening != openings) return;

        (b_requestInFlight, b_loadFailed) = (false, !success);
        // A page closed meanwhile says nothing over what the player went on to; opened again, it reads anew.
        if (!success && IsShown) ShowPrompt(text);
        RefreshAll();
    }

    private void BuildAttributeRows(Node content, Node template)
    {
        list_attributeIDs = DiaAttUpCatalog.GetAttributeIDs();
        EnsureRowCount(content, template);
        foreach (var (index, row) in list_attributeRows.Index())
        {
            row.obj_root.SetActive(index < list_attributeIDs.Count);
            if (!row.obj_root.Active) continue;

            int attributeID = list_attributeIDs[index];
            row.btn_upgrade.Clicked.Set(() => BtnUpgrade(attributeID));
            DiaAttUpCatalog.TryGetFirstRow(attributeID, out var firstRow);
            row.im_icon.Sprite = firstRow.sp_icon ?? GetFallbackIcon((DiaAttUpAttributeType)firstRow.attributeType);
        }

        template.SetActive(false);
        Canvases.Settle();
    }

    private void EnsureRowCount(Node content, Node template)
    {
        while (list_attributeRows.Count < list_attributeIDs.Count)
        {
            var row = new AttributeRowView(template.Clone(content));
            if (!row.IsValid)
            {
                Log.Error("[UI_DiaAttUp] RewardTemplate 子节点不完整。");
                row.obj_root.Destroy();
                return;
            }

            list_attributeRows.Add(row);
            row.obj_root.Name = $"Attribute_{list_attributeRows.Count}";
        }
    }

    private Sprite? GetFallbackIcon(DiaAttUpAttributeType type)
    {
        bool isHealth = type is DiaAttUpAttributeType.Health or DiaAttUpAttributeType.HealthRegen;
        return attributeIcons.ElementAtOrDefault((int)type)
            ?? ItemTable.Row(isHealth ? ItemIds.Stamina : ItemIds.GreenDiamond).icon;
    }
}
