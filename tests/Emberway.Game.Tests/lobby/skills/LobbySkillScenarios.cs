/*
 * Follows equipped skills through the lobby's fight: when they go off, how they cool down, what
 * they do to health and waves, and how their buttons show it. BootWith boots the game and puts
 * skills into a test loadout, whose rows Change adjusts, usually to shorten a cooldown; only then
 * does EnterFight, EnterLobby or EnterFloor start the battle. From there the scenarios wait frame
 * by frame on IsPlaying and Cooldown, which ask the live controller, while LiveEffects counts the
 * visuals. Private fields of the controller are read or set by name where a state would be slow or
 * hard to reach by play.
 */
namespace Emberway.Game.Tests.Lobby.Skills;

using System.Globalization;
using System.Text.RegularExpressions;
using Emberway.Backend.Collections.Skills;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Skills;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Forge;
using Emberway.Testing.Scenario;

/// <summary>A player whose equipped skills go off in the lobby's fight.</summary>
public sealed class LobbySkillScenarios : BattleScenario
{
    // Skills of the table: a strike, a heal of three seconds and a buff.
    private const int EmberBolt = 1, MendingLight = 2, IronSkin = 5;

    /// <summary>
    /// Fills the slots from 0 in the order given; without arguments it equips nothing. The loadout
    /// is returned so that rows can be changed before the fight begins.
    /// </summary>
    private TestSkillLoadout BootWith(params int[] skills)
    {
        Game.Boot();
        var loadout = TestSkillLoadout.Install();
        for (int slot = 0; slot < skills.Length; slot++) loadout.Equip(slot, skills[slot]);
        return loadout;
    }

    /// <summary>
    /// Fill runs from 1, just after the effect has ended, down towards 0. The interval has to match
    /// the skill's own rate for Fill and Ready to mean anything. A skill for which the controller
    /// has no state fails the assertion.
    /// </summary>
    private static (float Fill, bool Ready, bool Playing) Cooldown(int skillID, float interval)
    {
        Assert.True(Battle.TryGetSkillCollectionCooldownState(skillID, interval, out float fill, out bool ready, out bool playing));
        return (fill, ready, playing);
    }

    /// <summary>Moves on with every wave that the fight takes up, which ends the strikes and blasts of the one before.</summary>
    private static int Wave => (int)Field("skillCollectionCastVersion").GetValue(Battle)!;

    /// <summary>
    /// The interval of 1 is only a filler, since Playing alone is read.
    /// </summary>
    private static bool IsPlaying(int skillID) => Cooldown(skillID, 1).Playing;

    /// <summary>
    /// Effects that have gone back to the pool are inactive and must not count.
    /// </summary>
    private static int LiveEffects() =>
        Scenes.FindAll<LobbySkillCollectionEffect>().Count(effect => effect.Node.ActiveInHierarchy);

    [Fact]
    public void ASkillFirstGoesOffTenSecondsOfCombatIntoAFreshRunAndCoolsDownOnlyOnceItsEffectEnds()
    {
        BootWith(EmberBolt).Change(EmberBolt, row => row with { _rateTime = 10 });
        Game.EnterLobby();

        // Counted from the first enemy of the run, in unpaused seconds: a pause of three seconds halfway adds nothing.
        Game.WaitUntil(() => Enemies.Count > 0);
        double combat = 0, wall = 0, pausedUntil = 0;
        Game.WaitUntil(() =>
        {
            wall += Game.FrameTime;
            if (!SaveManager.gamePause) combat += Game.FrameTime;
            // A pausedUntil of zero means that the pause is still to come, so it happens just
            // once, at 4 s of combat.
            if (combat >= 4 && pausedUntil == 0) (SaveManager.gamePause, pausedUntil) = (true, Clock.Time + 3);
            if (SaveManager.gamePause && Clock.Time >= pausedUntil) SaveManager.gamePause = false;
            return IsPlaying(EmberBolt);
        }, seconds: 20);
        // The cooldown is 10 s; the margins leave room for the frames at either end.
        Assert.InRange(combat, 9.8, 10.3);
        Assert.True(wall >= combat + 2.9, "the pause did not count");
        Assert.Equal(1, LiveEffects());

        Game.WaitUntil(() => !IsPlaying(EmberBolt));
        // An almost full sweep right after the effect shows that its playing time was not taken
        // off the cooldown.
        Assert.InRange(Cooldown(EmberBolt, 10).Fill, 0.99, 1);
        Assert.Equal(0, LiveEffects());

        // The buttons: the first slot shows, the empty ones hide, and none can be tapped while the skills go by themselves.
        Assert.True(Game.Shows("btn_skill_0"));
        Assert.False(Game.Shows("btn_skill_1"));
        Assert.False(Game.Shows("btn_skill_2"));
        // One frame lets the button view draw the new state.
        Game.Step();
        Assert.InRange(Game.Find("btn_skill_0/cullTime").Get<Image>()!.Amount, 0.9, 1);
        // With automatic release a skill can go off as soon as it is ready, so waiting for Ready
        // alone could miss it.
        Game.WaitUntil(() => Cooldown(EmberBolt, 10).Ready || IsPlaying(EmberBolt), seconds: 12);
        Assert.False(Game.Find("btn_skill_0").Get<Button>()!.Interactable);
    }

    /// <summary>
    /// At 6.5 days, or 561,600 s, neighbouring single-precision values lie 0.0625 s apart, so
    /// adding a frame of a sixtieth of a second would change nothing. A clock kept that way would
    /// stand still and the skill would not come back.
    /// </summary>
    [Fact]
    public void ASkillKeepsToItsCooldownDaysIntoARunThatTheHeroHasWonThroughout()
    {
        BootWith(EmberBolt).Change(EmberBolt, row => row with { _rateTime = 2 });
        EnterFight();
        var clock = Field("skillCollectionCombatElapsedSeconds");
        // Reflection does not narrow a double to a float field, so the value is converted to the
        // field's own type first.
        clock.SetValue(Battle, Convert.ChangeType(6.5 * 86400, clock.FieldType, CultureInfo.InvariantCulture));

        Game.WaitUntil(() => IsPlaying(EmberBolt), seconds: 5);
        Game.WaitUntil(() => !IsPlaying(EmberBolt), seconds: 5);
        // Timed on the engine's clock, not on the fight's own, whose precision is what is being
        // tested.
        double freed = Clock.Time;
        Game.WaitUntil(() => IsPlaying(EmberBolt), seconds: 8);
        Assert.True(Clock.Time - freed >= 1.95, $"the cooldown took {Clock.Time - freed:F2} s");
    }

    [Fact]
    public void WithAutomaticReleaseOffOnlyATapOnAReadySkillSetsItOff()
    {
        var loadout = BootWith(EmberBolt).Change(EmberBolt, row => row with { _rateTime = 2 });
        EnterFight();
        Game.Tap("btn_autoSkill");
        Assert.False(Battle.AutoSkillEnabled);

        Game.WaitUntil(() => Cooldown(EmberBolt, 2).Ready);
        // Three seconds is longer than the whole cooldown, so a skill that still went off by
        // itself would show.
        Game.Run(3);
        Assert.False(IsPlaying(EmberBolt), "it waits for a tap");

        Game.Tap("btn_skill_0");
        Assert.True(IsPlaying(EmberBolt));
        Assert.False(Battle.TryReleaseSkillCollectionSlot(1), "the second slot is empty");

        // Cooling down, the slot cannot be tapped, and asking it by hand fires nothing.
        Game.WaitUntil(() => !IsPlaying(EmberBolt));
        Game.Step();
        Assert.False(Cooldown(EmberBolt, 2).Ready);
        Assert.False(Game.Find("btn_skill_0").Get<Button>()!.Interactable);
        // Asking the controller directly goes round the disabled button, so the refusal must come
        // from the fight itself.
        Assert.False(Battle.TryReleaseSkillCollectionSlot(0));
        Assert.False(IsPlaying(EmberBolt));
        Game.WaitUntil(() => Cooldown(EmberBolt, 2).Ready);
        // The button follows the cooldown only when its view is next updated.
        Game.Step();
        Assert.True(Game.Find("btn_skill_0").Get<Button>()!.Interactable);
        Game.Tap("btn_skill_0");
        Assert.True(IsPlaying(EmberBolt));

        Game.Tap("btn_autoSkill");
        Assert.True(Battle.AutoSkillEnabled);
        Assert.False(Battle.TryReleaseSkillCollectionSlot(0), "a tap does nothing while the skills go by themselves");

        // Skill 0 stands for an empty slot.
        loadout.Equip(0, 0);
        Game.Step();
        Assert.False(Game.Shows("btn_skill_0") || Game.Shows("btn_autoSkill"), "without a skill there is nothing to switch");
    }

    /// <summary>
    /// With a cooldown reduction of a half, a skill of 8 s that waits for a tap in a fresh run can be tapped 4 s into it, as
    /// it would go off by itself; its sweep, measured against the table's 8 s, starts at half.
    /// </summary>
    [Fact]
    public void ASkillThatWaitsForATapIsReadyAsSoonAsItsReducedCooldownIsOver()
    {
        BootWith(EmberBolt).Change(EmberBolt, row => row with { _rateTime = 8 });
        EnterFight();
        Game.Tap("btn_autoSkill");
        var affixes = new double[14];
        affixes[12] = 0.5; // the skill cooldown affix
        // Set before the fall, so that the fresh run starts with the reduction: 8 s × (1 - 0.5) =
        // 4 s.
        Field("_lastForgeStats").SetValue(Battle, new ForgePlayerCombatStats(1000, 10000, affixes));
        // A fall starts a fresh run, whose cooldowns start over.
        Hero.TakeDamage(Hero.maxHp * 10, 0);
        // Waits until the hero is up again and an enemy can fight, so that the run has really
        // begun.
        Game.WaitUntil(() => Hero.hp > 0 && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 30);
        Game.Step();
        // 4 s left of the table's 8 s is 0.5; the lower bound allows for the time that has run
        // since the start.
        Assert.InRange(Game.Find("btn_skill_0/cullTime").Get<Image>()!.Amount, 0.4f, 0.51f);

        var button = Game.Find("btn_skill_0").Get<Button>()!;
        Game.WaitUntil(() => button.Interactable, seconds: 20);
        // The combat clock started over with the run, so it reads the reduced cooldown itself,
        // plus some frames.
        Assert.InRange((double)Field("skillCollectionCombatElapsedSeconds").GetValue(Battle)!, 4, 4.5);
        Game.Tap("btn_skill_0");
        Assert.True(IsPlaying(EmberBolt));
    }

    [Fact]
    public void WithoutAButtonNumberedZeroTheSlotsAreTheButtonsNumberedOneToThree()
    {
        BootWith(EmberBolt, MendingLight);
        EnterFight();
        // Renamed from the highest down, so that no two buttons share a name. Going up, the first
        // would become btn_skill_1, and the next search for that name could find it again.
        for (int slot = 2; slot >= 0; slot--) Game.Find("btn_skill_" + slot).Name = "btn_skill_" + (slot + 1);
        // The view has to look its buttons up again under their new names.
        LobbySkillCollectionBattleView.EnsureFor(LobbyManager.me, Battle);

        Assert.False(Game.HasLogged("hierarchy is incomplete"));
        // The skills of slots 0 and 1 now show on buttons 1 and 2, and the empty third slot hides
        // button 3.
        Assert.True(Game.Shows("btn_skill_1") && Game.Shows("btn_skill_2"));
        Assert.False(Game.Shows("btn_skill_3"));
    }

    [Fact]
    public void AThreeSecondHealShowsThreeGreenNumbersOneUnpausedSecondApart()
    {
        BootWith(MendingLight).Change(MendingLight, row => row with { _rateTime = 4 });
        EnterFight();
        // A fill below 1 shows that the cooldown is already running when the hero is hurt.
        Game.WaitUntil(() => Cooldown(MendingLight, 4).Fill < 1);
        // The lost health gives the heal something to restore.
        Hero.TakeDamage(Hero.maxHp * 0.6, 0);

        // Unpaused seconds at each new green number; a pause of two seconds after the first changes nothing.
        var heals = new List<double>();
        var shown = new HashSet<OptimizedBloodText>();
        double unpaused = 0, pausedUntil = 0;
        Game.WaitUntil(() => IsPlaying(MendingLight), seconds: 10);
        Game.WaitUntil(() =>
        {
            // Heals are timed in unpaused seconds, so the pause must not widen the gap between two
            // numbers.
            if (!SaveManager.gamePause) unpaused += Game.FrameTime;
            var now = OptimizedTextBloodManager.me!.Shown.Where(text => text.damageText.Text.StartsWith('+')).ToHashSet();
            // A text that was not shown in the frame before marks a new tick; one that lingers is
            // not counted again.
            if (now.Except(shown).Any()) heals.Add(unpaused);
            shown = now;
            // The pause falls between the first and second tick, and pausedUntil keeps it from
            // being repeated.
            if (heals.Count == 1 && pausedUntil == 0) (SaveManager.gamePause, pausedUntil) = (true, Clock.Time + 2);
            if (SaveManager.gamePause && Clock.Time >= pausedUntil) SaveManager.gamePause = false;
            return !IsPlaying(MendingLight);
        }, seconds: 12);

        Assert.Equal(3, heals.Count);
        Assert.Equal(1, heals[1] - heals[0], 0.05);
        Assert.Equal(1, heals[2] - heals[1], 0.05);
    }

    [Fact]
    public void AHealAndALentHealthComeToTheNearestPointNotTheOneBelow()
    {
        var loadout = BootWith(MendingLight, IronSkin);
        // With nothing added per level, the amounts are the base values whatever the skill's
        // level.
        loadout.Change(MendingLight, row => row with { _rateTime = 2, activePowerBase = 37.6f, activePowerPerLevel = 0 })
            .Change(IronSkin, row => row with { _rateTime = 2, activeHealthBase = 2.5f, activeHealthPerLevel = 0 });
        EnterFight();
        var stats = (ForgePlayerCombatStats?)Field("_lastForgeStats").GetValue(Battle);
        // A skill bonus from the forge would scale the amounts and spoil the exact numbers below.
        Assert.Equal(0, stats?.SkillDamageMultiplier ?? 0);
        long bare = Hero.maxHp;
        Hero.TakeDamage(Hero.maxHp * 0.6, 0);

        // 37.6 heals 38 at each tick (the hero's own regeneration shows its small numbers beside them); a lent 2.5 is an
        // exact half, which goes to the even 2.
        string[] heals = ["+38", "+37"];
        Game.WaitUntil(() => OptimizedTextBloodManager.me!.Shown.Any(text => heals.Contains(text.damageText.Text)), seconds: 10);
        // Cutting off the fraction would show +37, so that text is looked for as well and must be
        // absent.
        Assert.Equal(["+38"], OptimizedTextBloodManager.me!.Shown.Select(text => text.damageText.Text).Where(heals.Contains).Distinct());
        Game.WaitUntil(() => Hero.maxHp != bare, seconds: 10);
        // 2.5 goes down to 2, where rounding halves up would give 3.
        Assert.Equal(bare + 2, Hero.maxHp);

        loadout.Change(IronSkin, row => row with { _rateTime = 2, activeHealthBase = 3.5f, activeHealthPerLevel = 0 });
        // The shield already lent keeps its old amount, so it has to end before the next one can
        // show the changed row.
        Game.WaitUntil(() => Hero.maxHp == bare, seconds: 10);
        Game.WaitUntil(() => Hero.maxHp != bare, seconds: 10);
        // 3.5 goes up to 4, where cutting off the fraction would give 3; together with the 2
        // above, this pins rounding to the even number.
        Assert.Equal(bare + 4, Hero.maxHp);
    }

    [Fact]
    public void AStrikeAHealAndAShieldGoOffTogetherAndTheShieldLendsHealthOnlyWhileItLasts()
    {
        var loadout = BootWith(EmberBolt, MendingLight, IronSkin);
        foreach (int skill in new[] { EmberBolt, MendingLight, IronSkin }) loadout.Change(skill, row => row with { _rateTime = 3 });
        EnterFight();
        long bare = Hero.maxHp;
        // The heal and the shield have to overlap; equal cooldowns of 3 s let them start together.
        Game.WaitUntil(() => IsPlaying(IronSkin) && IsPlaying(MendingLight));
        Game.Run(0.2);
        Assert.True(Hero.maxHp > bare, "the shield lends health");
        // Half the health is taken while the shield is up, and the maximum must still come back to
        // exactly the bare value.
        Hero.TakeDamage(Hero.maxHp * 0.5, 0);
        Game.Run(1.3);
        Game.Photograph("lobby_skills");

        Game.WaitUntil(() => !IsPlaying(IronSkin), seconds: 10);
        Assert.Equal(bare, Hero.maxHp);
    }

    [Fact]
    public void AShieldComesOffAtOnceWhenTheHeroFalls()
    {
        BootWith(IronSkin).Change(IronSkin, row => row with { _rateTime = 2 });
        EnterFight();
        long bare = Hero.maxHp;
        Game.WaitUntil(() => IsPlaying(IronSkin));
        Game.Run(0.2);
        Assert.True(Hero.maxHp > bare);

        // Far more than the lent health can absorb, so the hero falls while the shield is still
        // running.
        Hero.TakeDamage(1e15, 0);
        Game.Step(3);
        Assert.Equal(0, LiveEffects());
        // The lent health must go with the fall; left in place, it would raise the maximum for the
        // next run.
        Assert.Equal(bare, Hero.maxHp);
        Assert.False(IsPlaying(IronSkin));
    }

    [Fact]
    public void ABlastThatClearsItsWaveLeavesTheWaveThatTakesItsPlaceUntouched()
    {
        // No skill is equipped, so the blast below is the only one.
        BootWith();
        EnterFight();
        var queued = (List<EnemyBody>)Field("_queuedWaveEnemies").GetValue(Battle)!;
        var current = (List<EnemyBody>)Field("_currentWaveEnemies").GetValue(Battle)!;
        // Both waves have to be there, and the hero must not be in mid-swing, because that blow
        // could land on the next wave and look like damage from the blast.
        Game.WaitUntil(() => queued.Count > 0 && current.Count > 0 && !Hero.IsLobbyMeleeAttackInProgress, seconds: 30);
        // A copy, because the live list changes when the queued wave comes up.
        var next = queued.ToList();
        int wave = Wave;

        // The blast's last kill ends the wave inside the blow, and the queued wave comes up into the same list at once.
        Field("b_skillCollectionCastStarted").SetValue(Battle, true);
        Assert.True(Battle.ApplySkillCollectionSettlement(2, 1e12));
        Assert.NotEqual(wave, Wave);
        // The very same enemies, in the same order, now make up the current wave.
        Assert.Equal(next, current);
        // Each one is alive and at full health, so the blast did not run on into the refilled
        // list.
        Assert.All(next, enemy => Assert.Equal((false, enemy.Stats.maxHp), (enemy.IsDead, enemy.RemainHp)));
    }

    [Fact]
    public void AStrikeThatOutlivesItsDungeonWaveStillFreesItsSkill()
    {
        BootWith(EmberBolt).Change(EmberBolt, row => row with { _rateTime = 1 });
        EnterFloor(1, 1);
        Game.WaitUntil(() => IsPlaying(EmberBolt));

        // Each wave of a dungeon is a run of its own, so the strike ends in a later run than it began in.
        StrikeDownOne();
        // The old strike must end by itself soon after its wave is gone.
        Game.WaitUntil(() => !IsPlaying(EmberBolt), seconds: 3);
        WaitForWave();
        // A strike that never freed its skill would leave it playing for good, and it could not go
        // off again.
        Game.WaitUntil(() => IsPlaying(EmberBolt), seconds: 5);
    }

    /// <summary>
    /// The fall's advice keeps clear of the skill buttons, in a narrow window too, where its words break into three lines
    /// and its plate grows down towards them.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, Localization.English)]
    [InlineData(540, 960, Localization.English)]
    [InlineData(1280, 800, Localization.English)]
    [InlineData(360, 640, Localization.Korean)]
    public void TheSkillButtonsStayClearOfTheAdviceThatAFallShows(int width, int height, string language)
    {
        BootWith(EmberBolt, MendingLight, IronSkin);
        LG.SetLanguage(language);
        // The language is set before the fight is entered, so the fall's advice is laid out in it
        // from the start.
        Localization.Refresh();
        EnterFight();
        Display.Resize(width, height);
        Game.Run(0.5);
        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("BlackShow/advice"), seconds: 3);
        Game.Run(1);
        // Characters that are not letters, digits or underscores are dropped from the language's
        // name to make a plain file name.
        Game.Photograph($"lobby_skills_fall-{Regex.Replace(language, @"\W", "")}-{width}x{height}");

        // Boxes are compared in screen space, so elements with different parents can be set
        // against each other.
        var advice = Canvases.ScreenBox(Game.Find("BlackShow/advice"));
        foreach (string button in new[] { "btn_autoSkill", "btn_skill_0", "btn_skill_1", "btn_skill_2" })
            Assert.False(advice.Overlaps(Canvases.ScreenBox(Game.Find(button))), button);
    }

    [Fact]
    public void TheSkillsThatTheAccountHasEquippedGoOffWithTheirIcons()
    {
        // Here the skill comes from the account on the server rather than from a test loadout, so
        // the state is arranged before the game is entered.
        Game.Arrange(call =>
        {
            var state = call.Section<SkillAccount>().state ??= new SkillCollectionState();
            state.skills[EmberBolt] = new SkillRecord { level = 3 };
            state.equipped[0] = EmberBolt;
        });
        EnterFight();
        // The client knows of no equipped skill until the server's answer has come.
        Game.WaitUntil(() => SkillCollectionProgress.HasServerData);

        Assert.True(Game.Shows("btn_skill_0") && Game.Shows("btn_autoSkill"));
        Assert.NotNull(Game.Find("btn_skill_0/im_skillIcon").Get<Image>()!.Sprite);

        // With only the rightmost skill, the switch stands over it rather than over the empty road beside it.
        float Middle(string name) => Game.Find(name).Rect.AnchoredPosition.X - Game.Find(name).Rect.Size.X / 2;
        // The whole number 1 is a precision for xUnit: the middles have to agree to one decimal
        // place, not within one unit.
        Assert.Equal(Middle("btn_skill_0"), Middle("btn_autoSkill"), 1);
        Game.Photograph("lobby_skills_one");
        Game.WaitUntil(() => IsPlaying(EmberBolt), seconds: 10);
    }

    [Fact]
    public void ReleasingASkillAllocatesNothingOnceItsEffectIsInThePool()
    {
        BootWith(EmberBolt, MendingLight, IronSkin);
        EnterFight();
        // Automatic release is switched off, so the skills go off only inside the measured
        // stretch.
        Game.Tap("btn_autoSkill");
        var allocated = new List<long>();
        // The early rounds may allocate while pools fill and code is compiled; only the last has
        // to be free of it.
        for (int round = 0; round < 4; round++)
        {
            Game.WaitUntil(() => Cooldown(EmberBolt, 6).Ready && Cooldown(MendingLight, 10).Ready && Cooldown(IronSkin, 14).Ready,
                seconds: 40);
            // Counts this thread's allocations alone, so work on other threads does not disturb
            // it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int slot = 0; slot < 3; slot++) Assert.True(Battle.TryReleaseSkillCollectionSlot(slot));
            // The difference is worked out before Add runs, so growth of the list itself is not
            // measured.
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, allocated[^1]);

        // The buttons redraw their sweeps every frame, also while the effects run.
        var view = Game.Find("btn_autoSkill").Require<LobbySkillCollectionBattleView>();
        // One call before measuring takes up any first-time cost.
        view.RefreshCooldowns();
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++) view.RefreshCooldowns();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }

    [Fact]
    public void EveryShippedSkillGoesOffInTheFightDoesWhatItsKindDoesAndEnds()
    {
        var loadout = BootWith();
        EnterFight();
        var rows = SaveManager.me!.dataSkillCollection!.Table!.Rows;
        // Pins the size of the shipped table, so adding or removing a skill means changing this
        // number.
        Assert.Equal(18, rows.Length);
        foreach (var row in rows)
        {
            int id = row.skillID;
            // Hits too weak to end the wave, which would cut a blast short.
            bool hits = row._skillType is 1 or 2;
            // Hits are cut to a power of 1, other kinds keep their own strength, and all get a
            // cooldown of half a second to keep the loop short.
            loadout.Change(id, skill => hits ? skill with { _rateTime = 0.5f, activePowerBase = 1, activePowerPerLevel = 0 } : skill with { _rateTime = 0.5f })
                .Equip(0, id);
            // A heal at full health would have nothing to show.
            if (row._skillType == 0) Hero.TakeDamage(Hero.maxHp * 0.6, 0);
            // Read before the skill goes off, as the values that a heal or a buff must exceed.
            var (hp, maxHp) = (Hero.hp, Hero.maxHp);
            Game.WaitUntil(() => IsPlaying(id), seconds: 10);
            int wave = Wave;

            // Just after its first settlement, when a hit bursts on its target and a heal or a buff has begun.
            var effect = Scenes.FindAll<LobbySkillCollectionEffect>().Single(live => live.Node.ActiveInHierarchy);
            Game.Run(effect.firstSettlementDelaySeconds + 0.1);
            Game.Photograph("skill_effect_" + id);
            // An effect may vanish early only if its wave has ended in the meantime.
            Assert.True(effect.Node.ActiveInHierarchy || Wave != wave, row.displayName + " still shows while its wave fights");
            if (row._skillType == 0) Assert.True(Hero.hp > hp, row.displayName + " heals");
            if (row._skillType == 3) Assert.True(Hero.maxHp > maxHp, row.displayName + " lends health");
            Game.WaitUntil(() => !IsPlaying(id), seconds: 30);
            // Emptying the slot keeps this skill from going off again during the next one's turn.
            loadout.Equip(0, 0);
            Game.Step();
            Assert.Equal(0, LiveEffects());
        }
    }

    /// <summary>
    /// Each row names a fault, the warning it must log, and whether the skill still goes off. A bad
    /// rate or duration leaves it working; the other four faults stop it.
    /// </summary>
    public static TheoryData<string, string, bool> Faults => new()
    {
        { "rate", "[LobbySkill] skillID=1 has invalid _rateTime=0; fallback to once per wave.", true },
        { "duration", "[LobbySkill] skillID=1 type=0 requires a positive _duration.", true },
        { "effect", "[LobbySkill] skillID=1 has no effect resource name.", false },
        { "type", "[LobbySkill] skillID=1 has invalid _skillType=7.", false },
        { "component", "[LobbySkill] Effect 'EF_hit_blood' must have LobbySkillCollectionEffect on its prefab root.", false },
        { "owned", "[LobbySkill] Equipped skillID=1 has no owned-skill state.", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultOfTheTablesIsWrittenOnceAndRefusesOnlyWhatCannotWork(string fault, string warning, bool released)
    {
        // The last arm serves "owned", whose fault lies in the account and not in the row, so the
        // row only gets a short cooldown.
        var loadout = BootWith(EmberBolt).Change(EmberBolt, row => fault switch
        {
            "rate" => row with { _rateTime = 0 },
            "duration" => row with { _skillType = 0, _duration = 0, _rateTime = 1 },
            "effect" => row with { effect = " ", _rateTime = 1 },
            "type" => row with { _skillType = 7, _rateTime = 1 },
            "component" => row with { effect = "EF_hit_blood", _rateTime = 1 },
            _ => row with { _rateTime = 1 },
        });
        if (fault == "owned") loadout.Disown(EmberBolt);
        EnterFight();

        int releases = 0;
        bool wasPlaying = false;
        // Six seconds of play give a cooldown of 1 s time to come round repeatedly, so a warning
        // written at each try would be counted more than once.
        for (double time = 0; time < 6; time += Game.FrameTime)
        {
            Game.Step();
            bool playing = IsPlaying(EmberBolt);
            // Only the change from idle to playing counts, so an effect that lasts many frames is
            // one release.
            if (playing && !wasPlaying) releases++;
            wasPlaying = playing;
        }
        Assert.Equal(1, Game.LogLines.Count(line => line.Contains(warning)));
        Assert.Equal(released, releases > 0);
        // A rate of 0 falls back to one release per wave, so the releases cannot outnumber the
        // waves begun.
        if (fault == "rate") Assert.True(releases <= Battle.CurrentSubStage + 1, "once a wave");
        // One effect may be live if the skill is playing in the last frame; any other would be
        // left over.
        Assert.Equal(0, LiveEffects() - (wasPlaying ? 1 : 0));
    }
}
