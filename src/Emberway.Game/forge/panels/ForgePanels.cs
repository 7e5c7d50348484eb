using System.Globalization;

namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Forge.Guide;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher.Analytics;
using Emberway.Rules.Forge;

/// <summary>The numbers of the interface sounds that the forge plays.</summary>
internal enum ForgeSound { Equip = 1, Strike = 2, Sale = 3, TimerStarted = 12, StepDone = 13, LevelGained = 14 }

/// <summary>What the forge's panels have in common.</summary>
internal static class ForgePanels
{
    public const string EquipmentIconBundleName = "pack_mp_forgeequipment";
    public const int DefaultForgeEquipmentItemID = 10000;

    private const string ComparisonName = "MP_EquipedComparison";

    public static void Play(ForgeSound sound) => AudioControl.me.OrNull()?.GoGUIAudioFormChild((int)sound);

    public static string FormatOdds(double weight) =>
        string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, weight) * 100:0.##}%");

    /// <summary>The cells that wait for the icons' bundle to come, with the item that each is to show.</summary>
    private static readonly Dictionary<Image, int> iconsAwaited = [];
    private static bool isFetchingIcons;

    /// <summary>The item's icon; failing that the first axe's, or none, also while the icons' bundle is still on its way.</summary>
    public static Sprite? LoadIcon(int itemID)
    {
        if (BundleManager.me.OrNull() is not { } bundles) return null;
        // The downloading editions fetch the icons the first time that a panel needs them; a draw before they have come
        // would open a file that is not there yet.
        if (BundleManager.IsStillToDownload(EquipmentIconBundleName))
        {
            FetchIcons(bundles);
            return null;
        }
        string asset = $"icon_forge_{itemID}.png";
        if (bundles.LoadHeadSpriteAB(EquipmentIconBundleName, asset) is { } icon) return icon;

        Log.Warning($"[Forge] Equipment icon missing. bundle={EquipmentIconBundleName}, asset={asset}");
        return itemID == DefaultForgeEquipmentItemID ? null : LoadIcon(DefaultForgeEquipmentItemID);
    }

    /// <summary>Puts the item's picture and the frame of its age into a cell.</summary>
    public static void DrawItem(ForgeEquipmentInstance item, Image icon, Image frame)
    {
        DrawIcon(icon, item.itemId);
        frame.Sprite = UIManager.GetQualityBgFrID((int)item.rarity);
    }

    /// <summary>A cell drawn before the icons came shows its picture once they have.</summary>
    private static void DrawIcon(Image icon, int itemID)
    {
        icon.Sprite = LoadIcon(itemID);
        icon.Enabled = icon.Sprite is not null;
        if (isFetchingIcons) iconsAwaited[icon] = itemID;
        else iconsAwaited.Remove(icon);
    }

    private static void FetchIcons(BundleManager bundles)
    {
        if (isFetchingIcons) return;
        isFetchingIcons = true;
        bundles.StartRoutine(bundles.FetchFeatureBundle(EquipmentIconBundleName, fetched =>
        {
            isFetchingIcons = false;
            var awaited = iconsAwaited.ToList();
            iconsAwaited.Clear();
            if (!fetched) return;
            foreach (var (icon, itemID) in awaited.Where(cell => cell.Key.IsAlive())) DrawIcon(icon, itemID);
        }));
    }

    [StartupHook]
    private static void ResetStatics()
    {
        iconsAwaited.Clear();
        isFetchingIcons = false;
    }

    /// <summary>Opens a panel in front, and hands over its component.</summary>
    public static void Open<T>(string panelName, Action<T> onOpened) where T : Component =>
        UIManager.uiManager.OrNull()?.CallOnceUI(panelName, panel =>
        {
            if (panel?.Get<T>() is { } view) onOpened(view);
            else Log.Error($"[Forge] No {typeof(T).Name} came from the bundle pack_{panelName.ToLowerInvariant()}.");
        });

    /// <summary>
    /// Makes the comparison popup ahead, parked, unless it is made already: reading its template and making it would
    /// otherwise stall the frame that brings the first forged item, and the popup is made once for the whole session.
    /// </summary>
    public static void PrepareComparison() => UIManager.uiManager.OrNull()?.PrepareBattleUI(ComparisonName);

    /// <summary>The lobby's one comparison popup, made on first use if it was not made ahead.</summary>
    public static UI_EquipedComparisonManager? GetComparison()
    {
        var point = LobbyManager.me.OrNull()?.point_equipedComparisonPoint;
        var panel = point is null ? null : UIManager.uiManager.OrNull()?.CallBattleUI(ComparisonName, point);
        if (panel?.Get<UI_EquipedComparisonManager>() is { } comparison) return comparison;

        Log.Error($"[Forge] {ComparisonName} unavailable; pending equipment cannot be resolved.");
        return null;
    }

    /// <summary>Reports a step of the tutorial, if the tutorial is asking for it now.</summary>
    public static void TrackGuideStep(ForgeSaveData state, LobbyGuidePoint.ForgeGuideAction asked, ProjectForgeGuideAction step)
    {
        if (LobbyGuidePoint.ResolveEquipmentGuide(state) == asked) TrackGuideStep(state, step);
    }

    public static void TrackGuideStep(ForgeSaveData state, ProjectForgeGuideAction step) =>
        ZanqorSdkBridge.TrackProjectForgeGuideAction(step, state.totalForgeCount);
}
