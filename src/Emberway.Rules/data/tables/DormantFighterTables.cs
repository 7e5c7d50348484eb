/*
 * Declares row types for bot profiles, devices, equipment, skills, skins, talents, tanks, traits,
 * upgrades and weapons, with the enums some of them use. The structs hold public fields and run no
 * code, so values are neither checked nor combined here. Each struct is closed into a DataTable
 * class and that into a DataTableObject class, whose names add Table and Object to the struct's.
 * Quality and DesType serve several structs, and EquipDataClass borrows AttackType from the battle
 * tables, so a change to one of these enums reaches more than one table.
 */
namespace Emberway.Rules.Data.Tables;

using Emberway.Core.Assets;

// No feature loads these tables at present.

public enum Quality { Q0, Q1, Q2, Q3 }

/// <summary>
/// isPer is 0, so the desType fields of a default row read as isPer before anything has set them.
/// </summary>
public enum DesType { isPer, isInt, isNotPer }

/// <summary>
/// The members are 0, 1 and 2 in this order. Inserting one before the end renumbers those after it,
/// which matters wherever the number is stored instead of the name.
/// </summary>
public enum RoleType { ShiDan, NengLiang, BaoPo }

/// <summary>
/// Other is last, at 6, so an unset value reads as Sword, which is 0, and not as Other.
/// </summary>
public enum weaponType { Sword, Hammer, Axe, Bow, Gun, Dagger, Other }

/// <summary>
/// Repeats much of ArenaPlayerDataClass field by field, yet the two are not interchangeable: this
/// row has dodgeChance and comboChance where the player row has blockChance and doubleDamageChance.
/// Code that copies one to the other has to decide what to do with those.
/// </summary>
public struct ArenaBotProfileDataClass
{
    public int botID, baseDivisionID;
    public long combatPower;
    public int weaponID, weaponLevel, glovesID, glovesLevel, necklaceID, necklaceLevel, ringID, ringLevel, helmetID,
        helmetLevel, armorID, armorLevel, beltID, beltLevel, shoesID, shoesLevel, aircraftID, aircraftLevel;
    public int skill1ID, skill1Level, skill2ID, skill2Level, skill3ID, skill3Level;
    public int pet1ID, pet1Level, pet2ID, pet2Level, pet3ID, pet3Level;
    public double criticalChance, criticalMultiplier, dodgeChance, healthRegen, lifeSteal, comboChance;
    public double damageMultiplier, meleeDamageMultiplier, rangedDamageMultiplier, attackSpeedMultiplier,
        skillDamageMultiplier;
    public double skillCooldownReduction, healthMultiplier;
}
public sealed class ArenaBotProfileDataClassTable : DataTable<ArenaBotProfileDataClass>;
public sealed class ArenaBotProfileDataClassObject : DataTableObject<ArenaBotProfileDataClassTable, ArenaBotProfileDataClass>;

public struct DeviceDataClass
{
    public string name;
    public int _weLineMath;
    public Quality quality;
    /// <summary>
    /// Typed as RoleType despite the field's name, so its named values are ShiDan, NengLiang and
    /// BaoPo.
    /// </summary>
    public RoleType deviceType;
    public string att_Q2, att_Q3, att_Q4, att_Q5, des, groupDes;
}
public sealed class DeviceDataClassTable : DataTable<DeviceDataClass>;
public sealed class DeviceDataClassObject : DataTableObject<DeviceDataClassTable, DeviceDataClass>;

public struct EquipDataClass
{
    public string name, tip, typeID;
    /// <summary>
    /// The field and its enum share one name. C# tells them apart by context, so weaponType.Sword
    /// still finds the enum member inside this struct.
    /// </summary>
    public weaponType weaponType;
    public AttackType attackType;
    /// <summary>
    /// These statistics are text, while EnemyDataClass keeps similar ones as floats. They must be
    /// parsed before any arithmetic, since adding the strings "10" and "5" gives "105".
    /// </summary>
    public string entrys, hp, damagePS, damageMG, range, rateTime, hitRate, crit, critDamage, heavyStrike;
    public string defenPS, defenMG, toughness, dodgeP, blockP, modelPath, animatorPath, bulletPath, effectPath;
    public int _price;
    public string des, tip_des;
}
public sealed class EquipDataClassTable : DataTable<EquipDataClass>;
public sealed class EquipDataClassObject : DataTableObject<EquipDataClassTable, EquipDataClass>;

public struct PassiveSkillDataClass
{
    public int _index;
    public string selfName;
    public int _typeID;
    public string face, hitName, description;
    public float _float;
    public int _int;
    public float levelAdd;
    public bool b_getSkillDmg, b_getSkillZY;
    public int _special;
}
public sealed class PassiveSkillDataClassTable : DataTable<PassiveSkillDataClass>;
public sealed class PassiveSkillDataClassObject : DataTableObject<PassiveSkillDataClassTable, PassiveSkillDataClass>;

public struct RecommTalentDataClass
{
    public string name;
    public int _talentLine;
    public string des, tip_des;
}
public sealed class RecommTalentDataClassTable : DataTable<RecommTalentDataClass>;
public sealed class RecommTalentDataClassObject : DataTableObject<RecommTalentDataClassTable, RecommTalentDataClass>;

public struct SkillDataClass
{
    public string skillName, tip;
    public int _needLevelOpen;
    public string hint;
    /// <summary>
    /// Four numbered fields are not an array, so code that wants the n-th value has to map the
    /// number to a field itself.
    /// </summary>
    public float _float1, _float2, _float3, _float4, _lockTime;
    public int _maxCount;
    public string modelName, imageName;
    /// <summary>
    /// May be null. imageName is a separate text, and nothing here ties the two together or says
    /// which one wins.
    /// </summary>
    public Sprite? icon;
    public bool b_light, b_lightTarget;
    public string clickAudio, attackAudio, des, tip_des;
}
public sealed class SkillDataClassTable : DataTable<SkillDataClass>;
public sealed class SkillDataClassObject : DataTableObject<SkillDataClassTable, SkillDataClass>;

public struct SkillTriggerDataClass
{
    public string name, tip, description, tip_des;
    public float _tiFloat, CD;
    public bool InBattleGo;
    public string effect1, effect2, effect3;
    /// <summary>
    /// Numbered in parallel with effect1 to effect3, so a fourth effect would need a new field in
    /// both groups.
    /// </summary>
    public float duration1, duration2, duration3;
    public Sprite? icon;
    public string readyEffect, hitEffect, debuffEffect;
    public float readyLifeTime, hitLifeTime, debuffLifeTime;
    public bool needSlider, noAni;
}
public sealed class SkillTriggerDataClassTable : DataTable<SkillTriggerDataClass>;
public sealed class SkillTriggerDataClassObject : DataTableObject<SkillTriggerDataClassTable, SkillTriggerDataClass>;

public struct SkinDataClass
{
    public string name;
    public Quality quality;
    public int _attID;
    public float _att;
    public string path;
    public int _chKey, _needLevel;
    public string des;
}
public sealed class SkinDataClassTable : DataTable<SkinDataClass>;
public sealed class SkinDataClassObject : DataTableObject<SkinDataClassTable, SkinDataClass>;

public struct TalentDataClass
{
    public string name, tip;
    public int _typeID;
    public Quality quality;
    /// <summary>
    /// Three numbered sets run across this line and the next two: _attID with _att and desType,
    /// _attID2 with _att2 and desType2, then the third. The first set has no digit, so field names
    /// built from the numbers 1 to 3 would miss it.
    /// </summary>
    public int _attID, _attID2, _attID3;
    public float _att, _att2, _att3;
    public DesType desType, desType2, desType3;
    /// <summary>
    /// Code that passes _min and _max to Math.Clamp relies on _min being no greater than _max,
    /// because the call throws otherwise.
    /// </summary>
    public float _levelAdd, _starAdd, _breakAdd, _min, _max;
    public string des, tip_des;
    public int _mostUse;
    public Sprite? icon;
    public bool b_recomAll;
}
public sealed class TalentDataClassTable : DataTable<TalentDataClass>;
public sealed class TalentDataClassObject : DataTableObject<TalentDataClassTable, TalentDataClass>;

public struct TankDataClass
{
    public string name, tip, template, headPath;
    /// <summary>
    /// These lines are bare ints, so the compiler accepts a jobLine where a mettleLine or
    /// weaponLine is meant.
    /// </summary>
    public int jobLine, mettleLine;
    public Quality quality;
    public int weaponLine;
    /// <summary>
    /// The damage values are text here but a float in WeaponDataClass, so combining a tank with its
    /// weapon needs a parse first.
    /// </summary>
    public string traitsIDs, damageBase, damageLevelUp, damageStarUp;
    public int atkMeCount;
    public string expBase, expLevelUp;
    public int triggerID1, triggerID2, triggerID3;
    public float At1, At2, At3, Bt1, Bt2, Bt3;
    public string bulletPath, description, recommTalentLines, recommDeviceLines;
    public int _packLine, _chipLine;
    /// <summary>
    /// The flags are independent: a row can set b_noAttack and b_alwaysUseSkill together, so the
    /// order in which code tests them matters.
    /// </summary>
    public bool b_summon, b_buff, b_noAttack, b_alwaysUseSkill, b_using;
}
public sealed class TankDataClassTable : DataTable<TankDataClass>;
public sealed class TankDataClassObject : DataTableObject<TankDataClassTable, TankDataClass>;

public struct TansferNeedDataClass
{
    public string name, jobsID;
    /// <summary>
    /// Each name is that of a TankDataClass float with _need added, so rename the two sets
    /// together.
    /// </summary>
    public float At1_need, At2_need, At3_need, Bt1_need, Bt2_need, Bt3_need;
}
public sealed class TansferNeedDataClassTable : DataTable<TansferNeedDataClass>;
public sealed class TansferNeedDataClassObject : DataTableObject<TansferNeedDataClassTable, TansferNeedDataClass>;

public struct TraistLineDataClass
{
    public string name, tip;
    public int _skillD;
    public float _float;
    public DesType desType;
    public string description;
}
public sealed class TraistLineDataClassTable : DataTable<TraistLineDataClass>;
public sealed class TraistLineDataClassObject : DataTableObject<TraistLineDataClassTable, TraistLineDataClass>;

public struct TraitsDataClass
{
    public string name, nameTip, des, tip;
    public int _needLevel;
    public string needTypeActive, needActiveID;
    public Quality quality;
    public float _activePer;
    public int _typelD;
    public string skillDs, floatDs;
}
public sealed class TraitsDataClassTable : DataTable<TraitsDataClass>;
public sealed class TraitsDataClassObject : DataTableObject<TraitsDataClassTable, TraitsDataClass>;

/// <summary>
/// The name lacks the DataClass ending of the other structs here, and so do its table and object
/// classes; a search for that ending misses all three.
/// </summary>
public struct UpAttributesClass
{
    public string name, tip;
    public int _cost;
    public float _upDamage, _upRatetime, _upRange;
}
public sealed class UpAttributesClassTable : DataTable<UpAttributesClass>;
public sealed class UpAttributesClassObject : DataTableObject<UpAttributesClassTable, UpAttributesClass>;

public struct UpgradDataClass
{
    public int UpLevel, selectInt1, selectInt2, selectInt3;
}
public sealed class UpgradDataClassTable : DataTable<UpgradDataClass>;
public sealed class UpgradDataClassObject : DataTableObject<UpgradDataClassTable, UpgradDataClass>;

public struct WeaponDataClass
{
    public string name, tip, unlockType, levelGrowth, qualityGrowth;
    public Quality quality;
    public string headPath;
    /// <summary>
    /// A default row has a fireRate of 0, and dividing a positive float by it gives infinity
    /// instead of an exception, so a delay derived from it needs its own test.
    /// </summary>
    public float damage, damagePerMainRole, crit, critDamage, fireRate, fireRange, lifeTime, speed, scaleUp;
    public int bulletCount, fireCount, penetrateCount;
    public float triggerRadius;
    public bool b_using;
    public float checkInterval;
    public string traitsIDs;
}
public sealed class WeaponDataClassTable : DataTable<WeaponDataClass>;
public sealed class WeaponDataClassObject : DataTableObject<WeaponDataClassTable, WeaponDataClass>;
