/*
 * Turns a quality, rank, type or name into a bundle and a picture name, and asks the live
 * BundleManager for the sprite. Nearly all sprite lookups end in Picture, which brings the name
 * into its loadable form through PictureName; quality frames pass through QualityFrame first,
 * which keeps the number within its set. Level pictures and map objects read their bundle from the
 * save at each call, so they follow the level that it names. With no live BundleManager a lookup
 * gives null, which callers must expect. The colour methods are plain tables that load nothing.
 */
namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

// Where the shared pictures lie and what they are called, and the shared colours. A picture that is missing gives null.
public sealed partial class UIManager
{
    private const string MarkBundle = "icon_markcom";

    public static readonly Color color_white = Color.FromBytes(226, 215, 185);
    public static readonly Color color_red = Color.FromBytes(203, 72, 46);
    public static readonly Color color_green = Color.FromBytes(137, 215, 100);
    public static readonly Color color_normal = Color.FromBytes(240, 240, 215);

    /// <summary>
    /// The pattern matches null as well, so a missing save manager or name comes out as an empty
    /// bundle name.
    /// </summary>
    private static string LevelBundle =>
        SaveManager.me.OrNull()?.level_assetBundleName is var bundle && bundle == "pack_level_0"
            ? "battle_level_first"
            : bundle ?? "";

    /// <summary>
    /// An undefined value becomes Q4 before the cast; otherwise the clamp further on would give one
    /// above 7 the highest frame.
    /// </summary>
    public static Sprite? GetQualityBg(ItemQuality quality) =>
        GetQualityBgFrID((int)(Enum.IsDefined(quality) ? quality : ItemQuality.Q4));

    public static Sprite? GetQualityBgFrID(int quality) => QualityFrame("itemBg_Q", quality, 7);

    public static Sprite? GetSkillQualityBackgroundSprite(int quality) => GetCollectionCardFrame(quality);

    /// <summary>The frame of a skill's or a pet's card in the collection, one for each of their six qualities.</summary>
    public static Sprite? GetCollectionCardFrame(int quality) => QualityFrame("skillBG_Q", quality, 5);

    /// <summary>The ring of a skill's button in the fight, one for each of the six qualities, as the cards have.</summary>
    public static Sprite? GetLobbySkillQualityBackgroundSprite(int quality) => QualityFrame("icon_skill_Q", quality, 5);

    public static Sprite? GetPetEggQualityBackgroundSprite(int quality) => QualityFrame("danBG_Q", quality, 4);

    /// <summary>
    /// The number is not clamped here, so a quality outside the set gives no picture instead of the
    /// nearest one.
    /// </summary>
    public static Sprite? GetRoleQuality_A_Sprite(int quality) => Picture(BundleManager.CommonBundle, $"roleA_Q{quality}");

    public static Sprite? GetIconSprite(string? name) => Picture(BundleManager.IconBundle, name);

    public static Sprite? GetHeadSpriteOrSkin(string skillKey) => GetIconSprite("icon_skill_" + skillKey);

    public static Sprite? GetRoleSmallSprite(string name) => GetIconSprite("s_" + name);

    public static Sprite? GetRoleCardSprite(string name) => GetIconSprite(name);

    /// <summary>
    /// Ranks above 2 give null without asking the loader.
    /// </summary>
    public static Sprite? GetRankQiZhiSprite(int rank) => rank > 2 ? null : Picture(MarkBundle, $"rank_qizhi_{rank}");

    /// <summary>
    /// A type without a picture of its own shows that of type 7.
    /// </summary>
    public static Sprite? GetRankTypeSprite(int type) =>
        Picture(MarkBundle, $"rankType_{type}") ?? Picture(MarkBundle, "rankType_7");

    public static Sprite? GetSkinQualitySprite(int quality) => Picture(MarkBundle, $"skin_Q{quality}");

    public static Sprite? EntryQualitySprite(int quality) => Picture(MarkBundle, $"devEntry_Q{quality}");

    public static Sprite? EntryQualityLOCKSprite(int quality) => Picture(MarkBundle, $"devEntry_Q{quality}Lock");

    public static Sprite? GetDeviceTypeMark(RoleType type) =>
        Picture(MarkBundle, (int)type switch { 1 => "typeMark_nengliang", 2 => "typeMark_baopo", _ => "typeMark_shidan" });

    public static Sprite? GetTechActiveBGSprite() => Picture(MarkBundle, "bg_techenologyIcon_light");

    public static Sprite? GetTechSprite(string name) => Picture("icon_icon_technology", name);

    /// <summary>
    /// The path is cut off before the name is lowered, since the replacement heeds case:
    /// "UIImage/monsterHead/Wolf" loads as "wolf.png".
    /// </summary>
    public static Sprite? GetMonsterSprite(string name) => Picture("icon_head_monster", name.Replace("UIImage/monsterHead/", ""));

    public static Sprite? GetLordHeadSprite(int id) => GetLordHeadSprite($"lordHead_{id}");

    public static Sprite? GetLordHeadSprite(string name) => Picture("icon_head_lord", name);

    /// <summary>
    /// Needs another loader method than Picture uses, so it applies PictureName itself.
    /// </summary>
    public static Sprite? GetDiamondShowSprite(string name) =>
        BundleManager.me.OrNull()?.LoadHeadSpriteAB_PackingOver("pack_m_mall", PictureName(name));

    public static Sprite? GetBattleUISprite(string name) => Picture(BattleUIBundle, name);

    public static Sprite? GetBattleUIQualityBGFrmID(int quality) => GetBattleUISprite($"quality_bg_{quality}");

    public static Sprite? GetNowLevelSprite2D(string name) => Picture(LevelBundle, name);

    /// <summary>
    /// The name is lowered as a picture's is, but takes no ".png", since this loads a template.
    /// </summary>
    public static Node? GetMapObject(string name) =>
        BundleManager.me.OrNull()?.LoadTemplateAB(LevelBundle, name.ToLowerInvariant(), BundleManager.BriefDelay);

    /// <summary>The text itself, not a copy, when it has no capitals.</summary>
    public static string ToLowerInvariantIfNeeded(string text) =>
        text.ContainsAnyInRange('A', 'Z') ? text.ToLowerInvariant() : text;

    /// <summary>
    /// An empty name stays empty rather than turning into ".png", and "A.PNG" gets no second
    /// ending.
    /// </summary>
    public static string EnsurePng(string name) =>
        name == "" || name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";

    /// <summary>Six hexadecimal digits, for an item's name in a rich text.</summary>
    public static string QualityColorString(int quality) =>
        quality switch { 0 => "9DB3C9", 1 => "5AED7F", 2 => "5AB4ED", 3 => "D29BF5", 4 => "FAA04B", _ => "FFFDF0" };

    public static Color QualityIDToColor(int quality) => quality switch
    {
        0 => Color.FromBytes(61, 180, 83),
        1 => Color.FromBytes(149, 202, 251),
        2 => Color.FromBytes(188, 140, 230),
        3 => Color.FromBytes(218, 172, 24),
        _ => Color.FromBytes(182, 62, 44),
    };

    /// <summary>
    /// Only 1 to 3 differ from QualityIDToColor: 0 keeps its green, and 4 and above its red.
    /// </summary>
    public static Color QualityIDDevToColor(int quality) => quality switch
    {
        1 => Color.FromBytes(0, 160, 187),
        2 => Color.FromBytes(128, 41, 199),
        3 => Color.FromBytes(184, 141, 24),
        _ => QualityIDToColor(quality),
    };

    /// <summary>Shows the glow that is an image's first child from quality 2 upwards.</summary>
    public static void ShowBGHighQualityEF(int quality, Node image)
    {
        // The image must have at least one child. The colour is set only while the glow shows,
        // purple for 2 and orange above, so a hidden glow keeps its last one.
        var glow = image.Children[0];
        glow.SetActive(quality >= 2);
        if (glow.Active) glow.Get<SpriteVisual>()?.Color = quality == 2 ? new Color(0.53f, 0, 0.83f) : new Color(0.83f, 0.36f, 0);
    }

    /// <summary>
    /// With a highest of 4, quality 6 gives "danBG_Q4" and -1 gives "danBG_Q0".
    /// </summary>
    private static Sprite? QualityFrame(string prefix, int quality, int highest) =>
        Picture(BundleManager.CommonBundle, prefix + Math.Clamp(quality, 0, highest));

    /// <summary>
    /// A null name is passed on to the loader as an empty one.
    /// </summary>
    private static Sprite? Picture(string bundle, string? name) =>
        BundleManager.me.OrNull()?.LoadHeadSpriteAB(bundle, PictureName(name ?? ""));

    private static string PictureName(string name) => EnsurePng(ToLowerInvariantIfNeeded(name));
}
