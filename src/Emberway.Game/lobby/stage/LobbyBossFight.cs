namespace Emberway.Game.Lobby.Stage;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Panels;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon.Panels;
using Emberway.Game.Lobby.Skills;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby;

/// <summary>
/// The boss of the hero's chapter, fought on the road through the lobby's stage session while the idle fight stands aside.
/// A fall offers the revives; a win is settled by the server, which pays the first wins of each day; closing the result
/// brings the road back where it was.
/// </summary>
public sealed class LobbyBossFight : Component
{
    /// <summary>
    /// The bosses of the monster table. The fight calls the one that the chapter's own waves bring, with the first small
    /// monster of the level on the road, so that the boss and its guards belong to the land behind them; where the road
    /// knows no waves, the bosses take turns by chapter, guarded by goblins.
    /// </summary>
    private static readonly int[] BossLines = [15, 16, 17, 18];
    private const int MinionLine = 3;

    /// <summary>Hits of the hero that the boss takes, and hits of the boss that the hero takes.</summary>
    private const float BossHeroHits = 8, HeroBossHits = 24, MinionHeroHits = 2, HeroMinionHits = 90;

    /// <summary>
    /// The boss against the strongest wave of the level on the road: its health in one body, striking with half its
    /// damage, since a wave's blows thin out as its monsters fall and the boss's do not. A hero who holds her level wins;
    /// one who keeps falling back loses, and forging is the way on.
    /// </summary>
    private const double BossWaveHealth = 1, BossWaveDamage = 0.5;

    /// <summary>The health and damage of every row of the monster table, which the groups multiply.</summary>
    private const float EnemyRowHp = 100, EnemyRowDamage = 10;

    /// <summary>
    /// The lobby's pieces that the fight's tray and heads-up display stand in for: the right column, the level's bar and
    /// the skill buttons, which the display shows in its tray.
    /// </summary>
    private static readonly string[] LobbyChrome = ["RightUp", "Box_NowLevel", "BattleSkills"];

    /// <summary>What the road plays, before the boss and after it.</summary>
    private const string RoadMusic = "musci_lobby";

    /// <summary>How long the battle scene waits for its road to stand before it gives up and goes back to the lobby.</summary>
    private const double ArrivalPatienceSeconds = 30;

    /// <summary>How long a read of the day's wins that failed waits before it is tried again.</summary>
    private const double WinsReadRetrySeconds = 30;
    public LobbyBattleSession session = null!;
    public ForgeLobbyBattleRuntimeDriver driver = null!;
    public LevelData levelData = null!;
    public Button? btn_bossFight;
    public Label? tx_winsLeft;

    /// <summary>The red pill that holds the count: shown only while a win still pays today, as a red point is.</summary>
    public Node? badge_winsLeft;

    /// <summary>In the battle scene: the fight starts as soon as the road stands, and its end leads back to the lobby.</summary>
    public bool fightOnArrival;

    private LobbyIdleBattleController? road;
    private Routine? co_fight;

    /// <summary>
    /// The real time at which the server's day turns and the count shown lapses, or at which a read that failed goes again;
    /// 0 while neither is due.
    /// </summary>
    private double winsResetRealtime;

    private bool b_readingWins;

    /// <summary>
    /// Won fights whose settlement has set the count. A read sent before one of them may have been answered on the server
    /// before the win, and states a count that the win has spent.
    /// </summary>
    private int winsSettled;
    private readonly Dictionary<Node, Vector3> hiddenChrome = [];
    private bool b_arrived, b_leaving;
    private double arrivalWaited;

    public static LobbyBossFight? me { get; private set; }

    public bool IsFighting => road is not null;

    /// <summary>
    /// The lobby's button: starts the fight on the road when the road and the session can take it. A road that has not
    /// started yet, its hero still walking in or waiting for her gear, leaves the fight to the battle scene.
    /// </summary>
    public void BtnBossFight()
    {
        if (IsFighting || LobbyIdleBattleController.me.OrNull() is not { } idle)
        {
            Prompts.Term(LobbyIdleBattleController.NotReadyTerm);
            return;
        }
        if (idle.IsChallengeBusy)
        {
            Prompts.Term(idle.ChallengeBusyTerm);
            return;
        }
        if (idle.StageActors is not var (hero, waves))
        {
            if (fightOnArrival) Prompts.Term(LobbyIdleBattleController.NotReadyTerm);
            else levelData.CheckTicketAndGoBattle(LevelMode.BossFight);
            return;
        }
        if (!LobbyBattleSession.IsAvailableForStageStart && !ConfigureFor(hero, waves, idle))
        {
            Prompts.Term(LobbyIdleBattleController.NotReadyTerm);
            return;
        }
        if (!idle.TrySuspendForStage(out string reason))
        {
            Prompts.Term(reason);
            return;
        }
        ConfigureFor(hero, waves, idle);
        if (!session.IsConfigured(out reason))
        {
            Log.Warning("[LobbyBossFight] " + reason);
            idle.ResumeAfterStage();
            Prompts.Term(LobbyIdleBattleController.NotReadyTerm);
            return;
        }

        road = idle;
        levelData.CheckTicketAndGoBattle(LevelMode.BossFight);
        if (!LobbyBattleSession.IsInlineCombatExpected)
        {
            Finish();
            Prompts.Term(LobbyIdleBattleController.NotReadyTerm);
            return;
        }
        if (UIManager.uiManager.OrNull() is { } ui)
        {
            ui.BattleUI_Init();
            if (UI_MianBattle.Opened is { } hud)
            {
                hud.Init();
                LobbySkillCollectionBattleView.EnsureFor(hud.Node, idle);
            }
        }
        LobbyManager.me.OrNull()?.RefreshBattleSystemsVisibility();
        SetLobbyChromeHidden(true);
        co_fight = StartRoutine(FightIE());
    }

    protected override void OnCreate() => me = this;

    [StartupHook]
    private static void ResetStatics() => me = null;

    /// <summary>The entry shows once the mainline has reached the fight, as the server also checks before it pays.</summary>
    protected override void OnFrame()
    {
        if (fightOnArrival && !b_arrived) FightOnArrival();
        bool unlocked = IsFighting || LobbyIdleBattleController.me.OrNull() is { } idle
            && BossFightRules.IsUnlocked(new MainlineNode(idle.HighestCompletedChapter, idle.HighestCompletedStage));
        if (btn_bossFight?.Node is { } entry && entry.Active != unlocked) entry.SetActive(unlocked);
        // A game that runs through the server's midnight shows the new day's wins, which pay again.
        if (winsResetRealtime > 0 && Clock.RealTime >= winsResetRealtime && !IsFighting) ReadWinsLeft();
    }

    private void ReadWinsLeft()
    {
        if (b_readingWins || PlayFabManager.me.OrNull() is not { } client) return;
        b_readingWins = true;
        (int settledAtSend, double sentAt) = (winsSettled, Clock.RealTime);
        client.Server_GetLobbyBossFight((left, resetAt) =>
        {
            b_readingWins = false;
            // The settlement's count is the later one, and its own reset time reads again once that count lapses. A read whose
            // count had lapsed as the server answered, as no sound server answers, is tried again a while later, not in the
            // next frame; one whose day turned on its way back reads the new day's at once.
            if (resetAt <= sentAt) resetAt = Clock.RealTime + WinsReadRetrySeconds;
            if (settledAtSend == winsSettled) ShowWinsLeft(left, resetAt);
        }, () =>
        {
            b_readingWins = false;
            // Also the lobby's first read: the badge waits for the server's count, and would wait for good.
            winsResetRealtime = Clock.RealTime + WinsReadRetrySeconds;
        });
    }

    protected override void OnStart()
    {
        btn_bossFight?.Clicked.Add(BtnBossFight);
        UI_Relive.Revived += OnRevived;
        ReadWinsLeft();
    }

    protected override void OnDestroy()
    {
        UI_Relive.Revived -= OnRevived;
        if (me == this) me = null;
    }

    private void FightOnArrival()
    {
        arrivalWaited += Clock.RealDelta;
        bool ready = LobbyIdleBattleController.me.OrNull() is { StageActors: not null, IsChallengeBusy: false };
        if (!ready && arrivalWaited < ArrivalPatienceSeconds) return;

        b_arrived = true;
        if (ready) BtnBossFight();
        else Prompts.Term(LobbyIdleBattleController.NotReadyTerm);
        if (!IsFighting) ReturnToLobby();
    }

    private void ReturnToLobby()
    {
        if (b_leaving) return;
        b_leaving = true;
        GameManager.gameManager.OrNull()?.ClearAndLoadToLobby();
    }

    /// <summary>
    /// The boss, as strong as the level on the road (as strong against the hero as she is now where the road stands on
    /// no level), and two minions sized to her.
    /// </summary>
    private bool ConfigureFor(MainRole hero, EnemysManager waves, LobbyIdleBattleController idle)
    {
        int chapter = Math.Max(1, idle.CurrentChapter);
        var lines = idle.GetChapterEnemyLines();
        // Line 0 only fills its place in the table, so a find that finds nothing gives it.
        int bossLine = lines.Find(BossLines.Contains), minionLine = lines.Find(line => !BossLines.Contains(line));
        if (bossLine <= 0) bossLine = BossLines[(chapter - 1) % BossLines.Length];
        if (minionLine <= 0) minionLine = MinionLine;
        double attack = Math.Max(1, hero.GetCurrentPhysicalAttack());
        float Hp(float hits) => (float)(attack * hits / EnemyRowHp);
        float Damage(float hits) => (float)(Math.Max(1, hero.maxHp) / hits / EnemyRowDamage);
        (float bossHp, float bossDamage) = idle.TryGetStrongestWave(out double waveHp, out double waveDamage)
            ? ((float)(waveHp * BossWaveHealth), (float)(waveDamage * BossWaveDamage))
            : (Hp(BossHeroHits), Damage(HeroBossHits));
        driver.enemiesManager = waves;
        driver.mainRole = hero;
        driver.enemySpawnPoints = [.. idle.PrepareStageSpawnPoints(3)];
        driver.stageConfig = new ForgeLobbyStageConfig
        {
            // The road's own colours: its monsters, met again here, look as they do there.
            appearanceChapter = idle.CurrentChapter,
            waves =
            [
                new ForgeLobbyWave
                {
                    delayBeforeWave = 0.8f,
                    enemyGroups =
                    [
                        new ForgeLobbyEnemyGroup
                        {
                            enemyLine = bossLine, count = 1,
                            hpMultiplier = bossHp, damageMultiplier = bossDamage,
                        },
                        new ForgeLobbyEnemyGroup
                        {
                            enemyLine = minionLine, count = 2,
                            hpMultiplier = Hp(MinionHeroHits), damageMultiplier = Damage(HeroMinionHits),
                        },
                    ],
                },
            ],
        };
        return session.IsConfigured(out _);
    }

    private IEnumerator<Wait> FightIE()
    {
        while (true)
        {
            yield return Wait.For(ShowBossIE());
            yield return Wait.Until(() => SaveManager.me.OrNull()?.gameFlowState.IsResult() == true
                || !LobbyBattleSession.IsInlineCombatExpected);
            if (!LobbyBattleSession.IsInlineCombatExpected) break;
            if (SaveManager.me!.gameFlowState == GameFlowState.Victory)
            {
                yield return Wait.For(SettleVictoryIE());
                break;
            }

            // A fall: the revive offer, and the fight goes on after a revive; giving up shows the defeat.
            UIManager.uiManager.OrNull()?.CallBattleUI(UI_Relive.PanelName, UIManager.LastSibling)?.Get<UI_Relive>()
                ?.CallMe();
            yield return Wait.Until(() => SaveManager.me.OrNull()?.gameFlowState is not GameFlowState.Defeat
                || IsPanelOpen(UI_VictoryReal.PanelName));
            if (SaveManager.me.OrNull()?.gameFlowState is not GameFlowState.Defeat) continue;
            if (UIManager.dic_UI_Pannel.GetValueOrDefault(UI_VictoryReal.PanelName)?.Get<UI_VictoryReal>() is { } defeat)
                defeat.tx_hint.Text = LG.St("L_boss_lost");
            yield return Wait.Until(() => !IsPanelOpen(UI_VictoryReal.PanelName));
            break;
        }
        co_fight = null;
        Finish();
    }

    /// <summary>The boss is the first enemy of the wave; its bar shows once it stands.</summary>
    private IEnumerator<Wait> ShowBossIE()
    {
        yield return Wait.Until(() => driver.enemiesManager?.targetRoomAllEnemys.Count > 0 || !driver.IsRunning);
        if (!driver.IsRunning) yield break;
        var enemies = driver.enemiesManager!.targetRoomAllEnemys;
        road?.EngageStageWave(enemies);
        UI_MianBattle.Opened?.ShowBossHpBar(enemies[0]);
    }

    private IEnumerator<Wait> SettleVictoryIE()
    {
        BossFightSettlement? settlement = null;
        bool answered = false, serverFailed = false;
        int chapter = Math.Max(1, road?.CurrentChapter ?? LobbyIdleBattleController.me.OrNull()?.CurrentChapter ?? 1);
        // The claim holds the wait mask and tries again by itself for as long as it takes; giving up on the link ends the
        // session, which takes this fight with it.
        PlayFabManager.me.OrNull()?.Server_CompleteLobbyBossFight(chapter,
            (result, byServer) => (settlement, serverFailed, answered) = (result, byServer, true));
        yield return Wait.Until(() => answered || !PlayFabManager.me.IsAlive());

        if (settlement is not null)
        {
            if (settlement.WinsLeft >= 0) winsSettled++;
            ShowWinsLeft(settlement.WinsLeft, settlement.ResetRealtime);
        }
        if (UIManager.uiManager.OrNull()?.CallBattleUI(UI_VictoryReal.PanelName, UIManager.LastSibling)?.Get<UI_VictoryReal>()
            is not { } result) yield break;
        result.ShowResult(true, settlement?.Rewards ?? []);
        // A server that answered with a failure (its disk full, say) is reachable: the connection is not to blame.
        if (settlement is null) result.tx_hint.Text = LG.St(serverFailed ? "L_boss_unsettled_server" : "L_boss_unsettled");
        else if (!settlement.Paid) result.tx_hint.Text = LG.St("L_boss_no_pay");
        yield return Wait.Until(() => !IsPanelOpen(UI_VictoryReal.PanelName));
    }

    private static bool IsPanelOpen(string name) =>
        UIManager.dic_UI_Pannel.GetValueOrDefault(name).OrNull() is { ActiveInHierarchy: true };

    /// <summary>Leaves the stage, and the road starts again at the wave where it stood.</summary>
    private void Finish()
    {
        StopRoutine(ref co_fight);
        UI_MianBattle.Opened?.HideBossHpBar();
        // The bar hands over to the battle music, as a fight goes on after its boss; the road goes back to its own tune.
        AudioControl.me.OrNull()?.GoGUIMusic(RoadMusic);
        if (UIManager.uiManager.OrNull() is { } ui)
            foreach (string name in (string[])[UI_MianBattle.PanelName, UI_Relive.PanelName, UI_VictoryReal.PanelName])
                ui.ClearOneBattleUI(name);
        session.ReturnHome();

        // Without a stage the session is not configured, so that a start from a road that is not running goes to the
        // battle scene rather than inline.
        driver.stageConfig = null;
        SaveManager.gamePause = SaveManager.IsUIPauseOpen;
        if (fightOnArrival) ReturnToLobby();
        else road?.ResumeAfterStage();
        road = null;
        LobbyManager.me.OrNull()?.RefreshBattleSystemsVisibility();
        SetLobbyChromeHidden(false);
    }

    /// <summary>
    /// Shrinks the lobby's pieces to nothing while the fight runs and gives them back their size after it; a scale leaves
    /// their own show and hide, which the lobby keeps on setting, untouched.
    /// </summary>
    private void SetLobbyChromeHidden(bool hidden)
    {
        if (!hidden)
        {
            foreach (var (piece, scale) in hiddenChrome)
                if (piece.IsAlive()) piece.LocalScale = scale;
            hiddenChrome.Clear();
            return;
        }
        if (UIManager.uiManager.OrNull()?.main is not { } main) return;
        foreach (string name in LobbyChrome)
        {
            if (UIManager.GetChild(main.Parent ?? main, name) is not { } piece || hiddenChrome.ContainsKey(piece)) continue;
            hiddenChrome[piece] = piece.LocalScale;
            piece.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>
    /// A revive stands the hero up again where she fell, with full health and the revive's bonus: the boss and its minions
    /// keep the health that she took from them.
    /// </summary>
    private void OnRevived()
    {
        if (!IsFighting || SaveManager.me.OrNull()?.gameFlowState is not GameFlowState.Defeat) return;
        if (session.ResumeAfterFall(out string reason)) return;

        // A fight that cannot go on where it stood starts over, keeping her revives and her bonus.
        Log.Warning("[LobbyBossFight] " + reason);
        int revives = EnemysManager._reliveCount;
        if (!session.RestartCurrentStage(out reason))
        {
            Log.Warning("[LobbyBossFight] " + reason);
            return;
        }
        EnemysManager._reliveCount = revives;
        StartRoutine(KeepReviveBonusIE());
    }

    private IEnumerator<Wait> KeepReviveBonusIE()
    {
        yield return Wait.Until(() => driver.CurrentWaveIndex >= 0 || !driver.IsRunning);
        if (driver.IsRunning) GlobalBattleBuffs.ApplyReviveAtkBuff();
    }

    private void ShowWinsLeft(int left, double? resetRealtime)
    {
        if (left < 0) return;
        winsResetRealtime = resetRealtime ?? 0;
        tx_winsLeft?.Text = LG.Fill("L_boss_wins_left", left);
        badge_winsLeft?.SetActive(left > 0);
    }
}
