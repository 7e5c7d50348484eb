namespace Emberway.Game.Battle.Panels;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Data;

/// <summary>
/// The heads-up display over a stage fight: gold and embers counting to what is held, the hero's health and numbers, the
/// speed and pause buttons, and a boss bar.
/// </summary>
public sealed class UI_MianBattle : Component
{
    public const string PanelName = nameof(UI_MianBattle);
    private const int Item11 = 11;
    private const float CountDelay = 1;

    public Label? tx_item11HaveCount, tx_itemGoldHaveCount, tx_hp, tx_damage, tx_defense;
    public Image? hp_amountImg;
    public Node? hpSlider_Boss, ef_heal, miniMapPanel, waveMapPanel, searchParent;
    public Button? btn_goBattleSpeedX2, btn_goBattleSpeedX1;
    public Node?[] nowSkills = [];
    public float countTweenDuration = 1.2f;

    private EnemyBody? _bossEnemy;
    private Routine? _bossHpRoutine;
    private Image? _bossHpFill;
    private Label? _bossHpText;
    private (long Hp, long MaxHp)? _bossHpShown;
    private int _displayedItem11 = -1, _displayedItemGold = -1;
    private Tween? _tweenItem11, _tweenItemGold;
    private (Node? Gold, Node? Other)? lobbyFlyTargets;
    private (float Home, float Drop)[]? _trayRows;
    private bool? _trayHasSkills;

    public static UI_MianBattle? Opened =>
        UIManager.dic_UI_Pannel.GetValueOrDefault(PanelName).OrNull()?.Get<UI_MianBattle>();

    public void Init()
    {
        if (DropAnimationManager.me.OrNull() is { } drops)
        {
            lobbyFlyTargets ??= (drops.flyTarget_itemGold, drops.flyTarget);
            (drops.flyTarget, drops.flyTarget_itemGold) = (Node.FindBelow("tx_haveItem11"), Node.FindBelow("tx_haveItemGold"));
        }
        if (Node.FindBelow("btn_pause")?.GetBelow<Button>() is { } pause)
        {
            pause.Clicked.Set(() => UIManager.uiManager.OrNull()?.CallMP_Pause());
        }

        UpdateHaveItemGoldCount();
        UpdateHaveItem11Count();
        UpdateAttShow();
        ResetSkillSlots();
        InitSpeedButtons();
        searchParent?.SetActive(false);
    }

    public void UpdateHaveItemGoldCount() => ShowCount(ItemIds.Gold, tx_itemGoldHaveCount, ref _displayedItemGold, ref _tweenItemGold);

    /// <summary>
    /// No fight pays Embers, the boss's included, so their counter shows only while the player holds some, rather than
    /// standing at 0 beside the gold.
    /// </summary>
    public void UpdateHaveItem11Count()
    {
        ShowCount(Item11, tx_item11HaveCount, ref _displayedItem11, ref _tweenItem11);
        int held = SaveManager.me.OrNull()?.dic_haveItems.GetValueOrDefault(Item11) ?? 0;
        Node.FindBelow("tx_haveItem11")?.SetActive(held > 0);
    }

    public void UpdateAttShow()
    {
        if (MainRole.me.OrNull() is not { } role) return;
        tx_hp?.Text = CombatStatDisplayUtility.Format(role.hp) + "/" + CombatStatDisplayUtility.Format(role.maxHp);
        hp_amountImg?.Amount = role.maxHp < 1 ? 0 : (float)role.hp / role.maxHp;
        var stats = role.mainRoleDataGet;
        tx_damage?.Text = CombatStatDisplayUtility.Format(stats.damagePS);
        tx_defense?.Text = CombatStatDisplayUtility.Format(stats._defenPS);
    }

    /// <summary>The slots start hidden: whoever runs the fight binds them to the equipped skills, which shows them.</summary>
    public void ResetSkillSlots()
    {
        foreach (var slot in nowSkills) slot?.SetActive(false);
    }

    /// <summary>
    /// Without an equipped skill the rows between the heading and the pause and speed buttons space out evenly over the
    /// skill row's band, which would otherwise stand empty above the buttons. The tray keeps its height, since the road
    /// ends behind its top. The skills' own view shows the slots whenever the loadout changes, so each frame looks whether
    /// any shows.
    /// </summary>
    private void FitTrayToSkills()
    {
        bool anyShown = false;
        foreach (var slot in nowSkills) anyShown |= slot is { Active: true };
        if (anyShown == _trayHasSkills) return;
        if (Node.Find("tray") is not { } tray || tray.Find("heading") is not { } heading
            || Node.FindBelow("btn_pause") is not { } pause || tray.WorldScale.Y == 0) return;

        _trayHasSkills = anyShown;
        Node?[] rows = [tray.Find("tx_goal"), hpSlider_Boss, tray.Find("counters")];
        if (_trayRows is null)
        {
            float[] drops = EvenRowDrops(heading, rows, pause);
            _trayRows = [.. rows.Select((row, i) => (row?.Rect.AnchoredPosition.Y ?? 0, drops[i] / tray.WorldScale.Y))];
        }
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row) continue;
            var (home, drop) = _trayRows[i];
            row.Rect.AnchoredPosition = row.Rect.AnchoredPosition with { Y = anyShown ? home : home - drop };
        }
    }

    /// <summary>
    /// How far down each row must go on the screen to leave equal gaps from the heading down to the buttons. The goal and
    /// the boss bar take turns in the first row, which the taller bar measures; the screen counts upwards.
    /// </summary>
    private static float[] EvenRowDrops(Node heading, Node?[] rows, Node buttons)
    {
        Box[] boxes = [.. rows.Select(row => row is null ? default : Canvases.ScreenBox(row))];
        var (bar, counters) = (boxes[1], boxes[2]);
        var below = Canvases.ScreenBox(buttons);
        float top = Canvases.ScreenBox(heading).Y, bottom = below.Y + below.Height;
        float gap = (top - bottom - bar.Height - counters.Height) / 3;
        float barCentre = top - gap - bar.Height / 2, countersCentre = top - 2 * gap - bar.Height - counters.Height / 2;
        float Centre(Box box) => box.Y + box.Height / 2;
        return [Centre(boxes[0]) - barCentre, Centre(bar) - barCentre, Centre(counters) - countersCentre];
    }

    public void InitSpeedButtons()
    {
        GameManager.LoadBattleSpeedData();
        foreach (var button in new[] { btn_goBattleSpeedX1, btn_goBattleSpeedX2 })
        {
            button?.Clicked.Set(OnClickSpeedButton);
        }
        RefreshSpeedButtons();
    }

    /// <summary>The button in sight shows the speed that runs; a tap switches to the other.</summary>
    public void RefreshSpeedButtons()
    {
        btn_goBattleSpeedX2?.Node.SetActive(GameManager.isBattleSpeedX2);
        btn_goBattleSpeedX1?.Node.SetActive(!GameManager.isBattleSpeedX2);
    }

    public void OnClickSpeedButton()
    {
        if (GameManager.isBattleSpeedUnlocked || GameManager.hasSpeedTrialThisSession)
        {
            GameManager.ToggleBattleSpeed();
            GameManager.ApplyBattleSpeed();
            RefreshSpeedButtons();
            return;
        }

        UIManager.uiManager.OrNull()?.CallBattleUIOnTop(UI_GameSpeedUpTip.PanelName)?.Get<UI_GameSpeedUpTip>()?.Init();
    }

    public void HealAction(long healAmt)
    {
        if (ef_heal is null) return;
        ef_heal.SetActive(true);
        if (ef_heal.Get<Animator>() is { } animator)
        {
            animator.Rebind();
            animator.Fire("Awake");
        }
        ef_heal.GetBelow<Label>()?.Text = $"+{healAmt}";
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(3);
    }

    public void ShowBossHpBar(EnemyBody? boss)
    {
        if (boss is null || hpSlider_Boss is null) return;
        _bossEnemy = boss;
        // The bar's track holds the image that fills, which is not the track itself.
        _bossHpFill ??= hpSlider_Boss.FindBelow("im_hpSlider")?.GetAllBelow<Image>().Find(image => image.Fill != Fill.None);
        _bossHpText ??= hpSlider_Boss.FindBelow("tx_hp")?.GetBelow<Label>();
        hpSlider_Boss.SetActive(true);
        miniMapPanel?.SetActive(false);
        waveMapPanel?.SetActive(false);
        AudioControl.me.OrNull()?.StopMusic();
        AudioControl.me.OrNull()?.GoBossMusic();
        StopRoutine(ref _bossHpRoutine);
        _bossHpShown = null;
        _bossHpRoutine = StartRoutine(BossHpIE());
    }

    public void HideBossHpBar()
    {
        StopRoutine(ref _bossHpRoutine);
        _bossEnemy = null;
        hpSlider_Boss?.SetActive(false);
        miniMapPanel?.SetActive(true);
        waveMapPanel?.SetActive(true);
        AudioControl.me.OrNull()?.StopMusic();
        AudioControl.me.OrNull()?.GoBattleMusic();
    }

    protected override void OnFrame() => FitTrayToSkills();

    protected override void OnDestroy()
    {
        _tweenItem11?.Kill();
        _tweenItemGold?.Kill();
        // The lobby's counters take the flying loot back.
        if (lobbyFlyTargets is var (gold, other) && DropAnimationManager.me.OrNull() is { } drops)
            (drops.flyTarget_itemGold, drops.flyTarget) = (gold, other);
    }

    private IEnumerator<Wait> BossHpIE()
    {
        while (true)
        {
            if (_bossEnemy.OrNull() is not { IsDead: false } boss)
            {
                _bossHpFill?.Amount = 0;
                if (_bossEnemy.OrNull()?.Stats is { } stats) _bossHpText?.Text = $"0/{CombatStatDisplayUtility.Format(stats.maxHp)}";
                _bossHpRoutine = null;
                yield break;
            }
            // The text is written only when the health has moved: formatting it anew in each frame would allocate all
            // through the fight, paused or not.
            (long Hp, long MaxHp) health = (Math.Max(0, boss.Stats.hp), boss.Stats.maxHp);
            if (health.MaxHp > 0 && health != _bossHpShown)
            {
                _bossHpShown = health;
                _bossHpFill?.Amount = boss.Stats.GetHpPercentage();
                _bossHpText?.Text = $"{CombatStatDisplayUtility.Format(health.Hp)}/{CombatStatDisplayUtility.Format(health.MaxHp)}";
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Shows a held amount, shortened as the currency bar shortens it: at once the first time, and later counting to it
    /// after a second.
    /// </summary>
    private void ShowCount(int itemID, Label? label, ref int displayed, ref Tween? tween)
    {
        if (label is null || SaveManager.me.OrNull() is not { } state
            || !state.dic_haveItems.TryGetValue(itemID, out int target)) return;
        if (displayed < 0 || displayed == target)
        {
            // A count still running towards this amount would write its older steps over it.
            tween?.Kill();
            displayed = target;
            label.Text = UIManager.ToThousand(target);
            return;
        }

        tween?.Kill();
        tween = Tweens.Int(displayed, target, countTweenDuration, value => label.Text = UIManager.ToThousand(value))
            .Eased(target > displayed ? Ease.OutQuad : Ease.InQuad).Delayed(CountDelay).OwnedBy(label)
            .WhenDone(() => label.Text = UIManager.ToThousand(target));
        displayed = target;
    }
}
