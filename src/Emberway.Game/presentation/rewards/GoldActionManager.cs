namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data;

/// <summary>
/// Flies the icons of received items to their counters. Call it through the actions, which are null without a lobby.
/// </summary>
public sealed partial class GoldActionManager : Component
{
    private const int MostIcons = 20;
    private const int LargeIconItem = 21;
    private const int BoxSound = 7;

    /// <summary>Flies all that the game state has kept back to show later.</summary>
    public static Action? Action_ShowCurrency;

    /// <summary>Item id, count, and a start that is ignored.</summary>
    public static Action<int, int, Vector2>? Action_ShowOnlyOneItem;

    /// <summary>One large icon: item id, a count that is ignored, and the start on the screen or zero for the middle.</summary>
    public static Action<int, int, Vector2>? Action_ShowDIYItem;

    /// <summary>The sold item's node and its price.</summary>
    public static Action<Node?, long>? Action_ShowForgeSellGoldBurst;

    public Node goldObj = null!, diamondObj = null!, boxObj = null!;
    public Node middlePoint = null!;
    public Node end_goldPoint = null!, end_diamondPoint = null!, end_tiliPoint = null!;
    public Node end_fubenItemGoPoint = null!, end_yaoshiGoPoint = null!;

    /// <summary>
    /// Where the icons scatter to first. A point's name is a number: the higher, the later its icon gets there.
    /// </summary>
    public Node[] pos_gold = [], pos_diamond = [], pos_other = [];

    public float _moveTime_min = 0.15f, _moveTime_max = 1.5f;
    public float _scaleTime_min = 0.4f, _scaleTime_max = 0.8f;
    public float _startScale_min, _startScale_max = 1;
    public float _flyTime = 0.4f, _addWaitTime = 0.05f;

    private readonly List<GoldAction> goldIcons = [], firstItemIcons = [], secondItemIcons = [];
    private bool b_posCoinDoing, b_posDiamondDoing;

    private double SetBusySeconds => (_flyTime + 0.32) * Clock.Scale + 1;

    protected override void OnStart()
    {
        Action_ShowCurrency = ShowCurrencyAction;
        Action_ShowOnlyOneItem = (item, count, _) => GetDataAndGoAction(item, count);
        Action_ShowDIYItem = (item, _, start) => DIYItemAction(item, start);
        Action_ShowForgeSellGoldBurst = ShowForgeSellGoldBurst;
        InitializeForgeSellGoldPool();
    }

    protected override void OnDestroy() => WithdrawActions();

    [StartupHook]
    private static void WithdrawActions() =>
        (Action_ShowCurrency, Action_ShowOnlyOneItem, Action_ShowDIYItem, Action_ShowForgeSellGoldBurst) =
            (null, null, null, null);

    private void ShowCurrencyAction()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        foreach (var (item, count) in save.dic_delayItemShow) GetDataAndGoAction(item, count);
        save.dic_delayItemShow.Clear();
    }

    private void GetDataAndGoAction(int itemLine, int addCount)
    {
        if (addCount <= 0) return;
        GoAction(itemLine, Math.Min(addCount, MostIcons));
        AudioControl.me.OrNull()?.GoGUIAudio("coin_start");
    }

    /// <summary>There are three sets of icons. When the first two are in the air, the third is taken even if it is too.</summary>
    private void GoAction(int itemLine, int count)
    {
        if (itemLine == ItemIds.Gold && !b_posCoinDoing)
        {
            b_posCoinDoing = true;
            After(SetBusySeconds, () => b_posCoinDoing = false);
            Launch(goldIcons, goldObj, pos_gold, itemLine, count);
        }
        else if (!b_posDiamondDoing)
        {
            b_posDiamondDoing = true;
            After(SetBusySeconds, () => b_posDiamondDoing = false);
            Launch(firstItemIcons, diamondObj, pos_diamond, itemLine, count);
        }
        else Launch(secondItemIcons, diamondObj, pos_other, itemLine, count);
    }

    private void Launch(List<GoldAction> icons, Node template, Node[] scatter, int itemLine, int count)
    {
        var target = EndPoint_OneItem(itemLine).Position;
        while (icons.Count < count) icons.Add(template.Clone(Node).Require<GoldAction>());
        for (int i = 0; i < count; i++)
        {
            icons[i].Node.SetActive(true);
            if (template != goldObj) icons[i].Node.GetBelow<Image>()?.Sprite = ItemTable.Row(itemLine).icon;

            float moveTime = Chance.Looks.Range(_moveTime_min, _moveTime_max), scaleTime = Chance.Looks.Range(_scaleTime_min, _scaleTime_max);
            float startScale = itemLine == LargeIconItem ? 2 : Chance.Looks.Range(_startScale_min, _startScale_max);
            icons[i].ActionMe(scaleTime, startScale, moveTime, middlePoint.Position, scatter[i], target, _addWaitTime, _flyTime);
        }
    }

    private Node EndPoint_OneItem(int itemLine) => itemLine switch
    {
        ItemIds.Gold => end_goldPoint,
        ItemIds.Hammer => end_yaoshiGoPoint,
        ItemIds.Diamond => end_diamondPoint,
        82 or 83 or 84 => end_fubenItemGoPoint,
        ItemIds.ActivityStar => UIManager.GetChild(UIManager.uiManager?.GetOnceUI("M_Task"), "im_taskStar") ?? end_tiliPoint,
        _ => end_tiliPoint,
    };

    private void DIYItemAction(int itemLine, Vector2 startPos)
    {
        var box = boxObj.Clone(boxObj.Parent);
        box.SetActive(true);
        if (box.GetBelow<Image>() is { } image)
            (image.Sprite, image.Node.LocalScale) = (ItemTable.Row(itemLine).icon, Vector3.One);
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(BoxSound);

        box.Position = startPos.LengthSquared() < 1e-10f ? middlePoint.Position : startPos.WithZ(0);
        box.TweenPosition(EndPoint_OneItem(itemLine).Position, 2);
        box.PunchScale(new Vector3(UIManager.b_saveFlipIsPortrait ? 1.3f : 1), 2, swingsPerSecond: 1);
        After(Clock.Scale, () =>
        {
            box.Destroy();
            UIManager.uiManager?.RebackTimeScale();
        });
    }
}
