/*
 * Offers terms as LazyText properties, so that calling code names a member instead of repeating a
 * string key. Each property passes its own name as the term through nameof, which makes the member
 * name and the localization key one and the same. Renaming a property therefore changes the key
 * that is looked up, and the compiler reports only the callers left behind, not a key that the
 * language tables lack.
 */
namespace Emberway.Game.Presentation.Language;

using Emberway.Engine.Localization;

// Common terms, ready to use as texts.
public sealed partial class LG
{
    /// <summary>
    /// Reading this passes the key "L_tip_notili". The arrow makes it a getter, so each read builds
    /// a new LazyText and no static state is left to reset between runs.
    /// </summary>
    public static LazyText L_tip_notili => new(nameof(L_tip_notili));
    public static LazyText L_tip_nocount => new(nameof(L_tip_nocount));
    public static LazyText L_tip_noghzj => new(nameof(L_tip_noghzj));
    public static LazyText L_tip_nogold => new(nameof(L_tip_nogold));
    public static LazyText L_xitong => new(nameof(L_xitong));
    public static LazyText L_wanjia => new(nameof(L_wanjia));
    public static LazyText L_tip_no20 => new(nameof(L_tip_no20));
    public static LazyText L_newg_tuozhuai => new(nameof(L_newg_tuozhuai));
    public static LazyText L_kaisuodoing => new(nameof(L_kaisuodoing));
    public static LazyText L_gongxihuode => new(nameof(L_gongxihuode));
    public static LazyText L_zxchenggong => new(nameof(L_zxchenggong));
    public static LazyText L_tuichu => new(nameof(L_tuichu));
    public static LazyText L_tip_samedevicein => new(nameof(L_tip_samedevicein));
    public static LazyText L_wcrenwu => new(nameof(L_wcrenwu));
    public static LazyText L_tip_networker => new(nameof(L_tip_networker));
    public static LazyText L_tip_longtimenoani => new(nameof(L_tip_longtimenoani));
    /// <summary>
    /// A key of its own, although the next one begins with the same letters: nameof yields the
    /// whole member name, never a shared prefix.
    /// </summary>
    public static LazyText L_tip_networkerbc => new(nameof(L_tip_networkerbc));
    public static LazyText L_tip_networkerbcready => new(nameof(L_tip_networkerbcready));
    public static LazyText L_tip_saodangover => new(nameof(L_tip_saodangover));
    public static LazyText L_huode => new(nameof(L_huode));
    public static LazyText L_suipian => new(nameof(L_suipian));
    public static LazyText L_att_critdmg => new(nameof(L_att_critdmg));
    public static LazyText L_att_crit => new(nameof(L_att_crit));
    public static LazyText L_att_damagewl => new(nameof(L_att_damagewl));
    public static LazyText L_att_defenwl => new(nameof(L_att_defenwl));
    public static LazyText L_att_damageys => new(nameof(L_att_damageys));
    public static LazyText L_att_defenys => new(nameof(L_att_defenys));
    public static LazyText L_att_hp => new(nameof(L_att_hp));
    public static LazyText L_att_range => new(nameof(L_att_range));
    /// <summary>
    /// Differs from the next key only by the final P, so a slip between the two still compiles but
    /// asks for another term.
    /// </summary>
    public static LazyText L_att_ratetimeP => new(nameof(L_att_ratetimeP));
    public static LazyText L_att_ratetime => new(nameof(L_att_ratetime));
    public static LazyText L_att_dodge => new(nameof(L_att_dodge));
    public static LazyText L_lingqu => new(nameof(L_lingqu));
    public static LazyText L_weimingz => new(nameof(L_weimingz));
    public static LazyText L_dixiao => new(nameof(L_dixiao));
    public static LazyText L_team_isshangxian => new(nameof(L_team_isshangxian));
    public static LazyText L_nozsdian => new(nameof(L_nozsdian));
    public static LazyText L_b_dsgoumai => new(nameof(L_b_dsgoumai));
    public static LazyText L_b_dsjibai => new(nameof(L_b_dsjibai));
}
