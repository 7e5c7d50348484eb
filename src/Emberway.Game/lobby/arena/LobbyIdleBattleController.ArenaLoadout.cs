/*
 * Runs the rival's skills and pets during a duel. Binding a body resets the skill clock and fills
 * the pet views and skill slots from the stored profile; the profile and the matching scale must
 * be set beforehand, since binding reads both and a release clears them. Each tick advances the
 * clock and starts slots that are due. The effect it plays gets this controller, the run version
 * and its slot number, with which its settlement and completion are checked against the current
 * run and caster. Release cancels running effects and recycles the pets, so another body can be
 * bound.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.Pools;
using Emberway.Game.Arena;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Skills;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

// The rival's loadout: up to three skills that it casts by itself, and up to three pets beside it. Bound when its body takes
// its place, released the moment it leaves.
public sealed partial class LobbyIdleBattleController
{
    public float arenaSkillTargetForwardOffset = 1.5f;

    private const float ArenaSkillRetrySeconds = 5, ArenaSkillMinimumInterval = 2;

    /// <summary>
    /// A null slot has no usable skill and is passed over by the tick.
    /// </summary>
    private readonly ArenaSkillSlot?[] arenaSkillSlots = new ArenaSkillSlot?[3];
    private readonly EquippedPetView[] arenaPetViews = [new(), new(), new()];

    /// <summary>The rival's body, that its pets are drawn on the layer of and in front of or behind.</summary>
    private PetBodySorting arenaPetBodySorting = PetBodySorting.Unknown;
    private readonly HashSet<string> set_arenaWarnings = new(StringComparer.Ordinal);
    /// <summary>
    /// Marks which body the loadout is bound to; null means nothing is bound. Ticks, settlements
    /// and the disabled event are all checked against it.
    /// </summary>
    private EnemyBody? arenaSkillCaster;
    private float arenaSkillElapsed;
    private ArenaBotPreviewProfile? arenaBattleProfile;
    private double arenaMatchingScale;

    /// <summary>One skill of the rival: what a cast is worth, and when it may cast again on the rival's skill clock.</summary>
    private sealed class ArenaSkillSlot
    {
        public SkillCollectionDataClass definition;
        public double power, health;
        public float interval, nextReleaseTime;
        public bool b_recurring;
        /// <summary>
        /// Set while a cast is running, which keeps the slot from casting again until completion is
        /// reported.
        /// </summary>
        public LobbySkillCollectionEffect? effect;
    }

    /// <summary>The release interval of a rival's skill: its cooldown less its reduction, and never under 2 s.</summary>
    public static float GetArenaSkillInterval(float rateTime, double cooldownReduction)
    {
        // The reduction is clamped to 0 through 0.95, so at least a twentieth of the cooldown
        // remains: 100 s with a reduction of 1.5 gives about 5 s.
        float interval = rateTime * (1 - (float)Math.Min(0.95, Math.Max(0, cooldownReduction)));
        // A 2.5 s cooldown halved to 1.25 s is raised to 2 s. A zero, negative or non-finite
        // interval is returned unchanged, and the slot built from it casts once instead of
        // recurring.
        return interval > 0 && float.IsFinite(interval) ? Math.Max(ArenaSkillMinimumInterval, interval) : interval;
    }

    private void BindArenaOpponentLoadout(EnemyBody body)
    {
        // Binding the same body again changes nothing, so a repeated call cannot restart its
        // cooldowns or effects.
        if (arenaBattleProfile is not { } profile || arenaSkillCaster == body) return;
        arenaSkillCaster = body;
        // Removing the handler before adding it keeps one subscription per body.
        body.ArenaDisabled -= OnArenaOpponentDisabled;
        body.ArenaDisabled += OnArenaOpponentDisabled;
        // New slots have a next release time of 0, so with the clock back at 0 they are due on the
        // first tick that lets the rival cast.
        arenaSkillElapsed = 0;

        ArenaBotProfileCatalog.ResolvePetPresentation(arenaOpponent?.botID ?? 0, out int[] petIDs, out _);
        arenaPetBodySorting = MainRole.GetPetBodySorting(body.Node);
        for (int slot = 0; slot < MainRole.PetSlotCount; slot++)
        {
            // A list shorter than the slot count yields ID 0, which is treated as an empty slot.
            // Pets and skills share this loop, so PetSlotCount must not exceed the three entries
            // of either array.
            BindArenaPet(body, slot, petIDs.ElementAtOrDefault(slot));
            arenaSkillSlots[slot] = CreateArenaSkillSlot(profile, slot);
        }
    }

    private void BindArenaPet(EnemyBody body, int slot, int petID)
    {
        var view = arenaPetViews[slot];
        var point = view.ts_point = body.Node.FindBelow("petPoint_" + slot);
        // An empty slot or unknown pet leaves quietly; a missing anchor is worth a warning when
        // there is a pet to hang on it.
        if (petID <= 0 || !PetCollectionCatalog.TryGetPet(petID, out var pet)) return;
        if (point is null)
        {
            Log.Warning($"[Arena] Missing petPoint_{slot} on {body.Node.Name}.");
            return;
        }
        MainRole.RefreshPetView(view, MainRole.NormalizePetPrefabName(pet.templateName), slot);
    }

    private ArenaSkillSlot? CreateArenaSkillSlot(ArenaBotPreviewProfile profile, int slot)
    {
        int skillID = profile.SkillIDs.ElementAtOrDefault(slot);
        if (skillID <= 0 || !SkillCollectionCatalog.TryGetSkill(skillID, out var row)) return null;
        // Types 0 to 3 with a named effect are accepted. The set lets each bad skill ID be logged
        // once rather than at each bind.
        if (row._skillType is < 0 or > 3 || string.IsNullOrWhiteSpace(row.effect))
        {
            if (set_arenaWarnings.Add("arena_skill_" + skillID)) Log.Warning($"[Arena] Invalid skill type/effect: skillID={skillID}.");
            return null;
        }
        // When the list has no entry at index 11 the reduction is 0 and the full cooldown applies.
        float interval = GetArenaSkillInterval(row._rateTime, profile.RareValues.ElementAtOrDefault(11));
        int level = Math.Max(1, profile.SkillLevels.ElementAtOrDefault(slot));
        ArenaBotStatCalculator.GetMatchedSkillValues(profile, row._skillType, SkillCollectionCatalog.GetActivePower(row, level),
            SkillCollectionCatalog.GetActiveHealth(row, level), arenaMatchingScale, out double power, out double health);
        return new ArenaSkillSlot
        {
            definition = row, power = power, health = health, interval = interval,
            b_recurring = interval > 0 && float.IsFinite(interval),
        };
    }

    private void OnArenaOpponentDisabled(EnemyBody body)
    {
        // A report from a body that is no longer the caster must not strip the current rival.
        if (body == arenaSkillCaster) ReleaseArenaOpponentLoadout();
    }

    /// <summary>The duel is no longer on: its opponent is forgotten and the opponent's skills and pets are let go.</summary>
    private void ClearArenaDuel()
    {
        // Cleared before the release, so effects being cancelled already fail the activity check
        // and cannot settle.
        b_arenaActive = false;
        ReleaseArenaOpponentLoadout();
        arenaOpponent = null;
    }

    private void ReleaseArenaOpponentLoadout()
    {
        if (arenaSkillCaster.OrNull() is { } caster) caster.ArenaDisabled -= OnArenaOpponentDisabled;
        for (int slot = 0; slot < arenaSkillSlots.Length; slot++)
        {
            // The slot goes first, so that the cancelled effect's report finds nobody to tell.
            var running = arenaSkillSlots[slot]?.effect;
            arenaSkillSlots[slot] = null;
            running.OrNull()?.CancelAndDespawn();
        }
        foreach (var view in arenaPetViews)
        {
            // The views are reused by the next rival, so the anchor, prefab name and retry state
            // are wiped after recycling.
            MainRole.RecycleEquippedPetView(view);
            (view.ts_point, view.prefabName, view.loadAttempts, view.retryAt) = (null, "", 0, 0);
        }
        (arenaMatchingScale, arenaSkillCaster, arenaBattleProfile) = (0, null, null);
    }

    /// <summary>After every other update of the frame: the rival's pets hover at its anchors.</summary>
    private void UpdateArenaPetPresentation()
    {
        if (arenaSkillCaster is null) return;
        // Catches a caster that is gone or dead while its loadout is still bound.
        if (!arenaSkillCaster.IsAlive() || arenaSkillCaster.IsDead)
        {
            ReleaseArenaOpponentLoadout();
            return;
        }
        if (!arenaSkillCaster.IsActiveAndEnabled) return;
        for (int slot = 0; slot < arenaPetViews.Length; slot++)
        {
            // A pet that failed to load is tried again while its budget lasts.
            var view = arenaPetViews[slot];
            if (!view.HasPet) MainRole.RefreshPetView(view, view.prefabName, slot);
            MainRole.UpdatePetViewPresentation(view, slot, MainRole.PetHoverAmplitude, MainRole.PetHoverPeriod,
                arenaPetBodySorting, MainRole.PetSortingSplitLocalY);
        }
    }

    private void TickArenaOpponentSkills(float deltaTime)
    {
        if (!IsArenaOpponentSkillActive(_runVersion, arenaSkillCaster) || SaveManager.gamePause) return;
        // The clock stands still in a pause but runs while the rival is barred from casting, so
        // cooldowns expire meanwhile and the skill fires once casting is allowed.
        arenaSkillElapsed += deltaTime;
        if (!arenaSkillCaster!.CanReleaseArenaSkill) return;
        // Checked again before each slot, because a cast may end the duel or release the caster.
        for (int slot = 0; slot < arenaSkillSlots.Length && IsArenaOpponentSkillActive(_runVersion, arenaSkillCaster); slot++)
        {
            if (arenaSkillSlots[slot] is not { effect: null } skill || skill.nextReleaseTime > arenaSkillElapsed) continue;
            // Set before the cast, so a completion reported during Play can overwrite it. A cast
            // refused at 12 s is tried again at 17 s.
            skill.nextReleaseTime = arenaSkillElapsed + ArenaSkillRetrySeconds;
            var position = skill.definition._skillType is 1 or 2 ? GetArenaSkillTargetPosition() : arenaSkillCaster.Node.Position;
            CastArenaSkill(skill, slot, position);
        }
    }

    /// <summary>A refused cast leaves the slot locked for <see cref="ArenaSkillRetrySeconds"/>, then it tries again.</summary>
    private void CastArenaSkill(ArenaSkillSlot skill, int slot, Vector3 position)
    {
        var row = skill.definition;
        string name = row.effect.Trim();
        if (_gameManager.OrNull()?.CreatBattleEffect(name, GameManager.EndlessLife, position, 1f) is not { } node)
        {
            if (set_arenaWarnings.Add("arena_effect_" + row.skillID)) Log.Warning("[Arena] Missing skill effect: " + name + ".");
            return;
        }
        if (node.Get<LobbySkillCollectionEffect>() is not { } effect)
        {
            if (set_arenaWarnings.Add("arena_timeline_" + row.skillID))
                Log.Warning("[Arena] Skill effect " + name + " requires LobbySkillCollectionEffect.");
            // The node already exists, so a rejected one goes back to the shared pool, or is
            // destroyed if there is no such pool.
            if (Pool.Find(GameManager.SharedPoolName) is { } pool) pool.Despawn(node);
            else node.Destroy();
            return;
        }

        // Stored before Play, since a completion is accepted only from the effect its slot holds.
        skill.effect = effect;
        // Types 0 and 3 are tied to the rival's node, 1 and 2 to the hero's, matching where the
        // tick placed them.
        bool casterBound = row._skillType is 0 or 3;
        effect.Play(this, _mainRole, _runVersion, 0, row.skillID, skill.interval, skill.b_recurring, row._skillType, skill.power,
            skill.health, row._duration, 1, casterBound ? arenaSkillCaster!.Node : _mainRole.Node, arenaSkillCaster, slot);
    }

    /// <summary>
    /// The version rejects calls carried over from another run, and the caster must be the bound
    /// body. A hero at 0 hp also stops the skills.
    /// </summary>
    public bool IsArenaOpponentSkillActive(int version, EnemyBody? caster) =>
        version == _runVersion && b_arenaActive && !b_arenaReturnPending && _isRunning && b_currentWaveActivated
        && caster is not null && caster == arenaSkillCaster && caster.IsActiveAndEnabled && !caster.IsDead
        && Hero is { hp: > 0 };

    /// <summary>
    /// A negative offset counts as 0, so the point does not fall behind the hero; without a hero
    /// the offset starts from the origin.
    /// </summary>
    public Vector3 GetArenaSkillTargetPosition() =>
        (Hero?.Node.Position ?? Vector3.Zero) + (GetForwardDirection3D() * MathF.Max(0, arenaSkillTargetForwardOffset));

    /// <summary>What one of the rival's releases does: strikes and blasts hit the hero, a heal mends the rival.</summary>
    public bool ApplyArenaOpponentSkillSettlement(int version, EnemyBody? caster, int type, double power, out Vector3 targetPosition)
    {
        targetPosition = Vector3.Zero;
        if (SaveManager.gamePause || !IsArenaOpponentSkillActive(version, caster)) return false;
        switch (type)
        {
            case 1 or 2:
                targetPosition = GetArenaSkillTargetPosition();
                Hero!.TakeDamage(power, 0, Emberway.Game.Battle.DamageType.Normal, caster!);
                return true;
            case 0:
                targetPosition = caster!.Node.Position;
                // The result is whatever the heal reports, whereas a strike returns true once
                // damage is dealt.
                return caster.HealArenaSkill(ForgeFormula.RoundHalfEvenForDisplay(power));
            // Type 3 ends here as well: this method changes no hp for it and returns false.
            default:
                return false;
        }
    }

    public void NotifyArenaOpponentSkillCompleted(int version, int slotIndex, LobbySkillCollectionEffect? effect)
    {
        if (slotIndex < 0 || slotIndex >= arenaSkillSlots.Length || version != _runVersion) return;
        // A late report from a replaced or cancelled effect is ignored, so it cannot free a slot
        // that another cast holds.
        if (arenaSkillSlots[slotIndex] is not { } skill || skill.effect != effect || effect is null || !effect.Node.ActiveInHierarchy) return;
        skill.effect = null;
        // The interval counts from completion, not from the cast: finishing at 20 s with a 7 s
        // interval means 27 s. Infinity keeps a one-time skill from coming due again.
        skill.nextReleaseTime = skill.b_recurring ? arenaSkillElapsed + skill.interval : float.PositiveInfinity;
    }
}
