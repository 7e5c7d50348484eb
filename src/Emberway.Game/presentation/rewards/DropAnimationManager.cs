namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.World;
using Emberway.Game.Battle.Services;
using Emberway.Rules.Data;

/// <summary>
/// Reward icons in the battle's world: they scatter from an enemy or from a piece of the interface, then fly to a counter.
/// A call's callback runs once, after its last icon is back in the pool, or at once when there is nothing to show.
/// Under a canvas its icons are images and its distances interface units, for bursts that panels would otherwise hide.
/// </summary>
public sealed partial class DropAnimationManager : Component
{
    private const int MostBurstIcons = 6;
    private const float SpawnInterval = 0.05f;

    public static DropAnimationManager? me;

    /// <summary>For icons that fade where they land, and for those that fly. Each has a sprite in its child "icon".</summary>
    public Node dropIconTemplate_Equip = null!, dropIconTemplate_Item = null!;

    /// <summary>Read only for their sprites.</summary>
    public Node? golds_xiao, golds_zhong, golds_da, healthPotion;

    /// <summary>The counter that coins fly to.</summary>
    public Node? flyTarget_itemGold;

    public Vector2 footOffset = new(0, -2);
    public float scatterRadius = 4, scatterYOffset = -1.4f, scatterYJitter = 1, scatterXJitter = 1;
    public float scatterDuration = 0.2f, jumpPower = 2.5f;
    public float stayDuration = 0.15f, equipStayDuration = 0.6f;
    public float flyDuration = 0.2f, flyInterval = 0.04f;
    public Vector3 iconScale = Vector3.One;

    private readonly List<(Node Icon, bool IsEquip)> _pool = [];

    /// <summary>The counter that loot flies to.</summary>
    public Node? flyTarget { get; set; }

    private bool IsInInterface => Node.GetAbove<Canvas>() is not null;

    public void PlayCoinFlyToGold(Node? source, int price, Action? onComplete = null)
    {
        var coin = flyTarget_itemGold.IsAlive() ? ItemTable.Row(ItemIds.Gold).icon : null;
        Burst(source, coin, price, () => flyTarget_itemGold, (1, 0.5f), onComplete);
    }

    public void PlayItemFlyToUI(Node? source, Sprite? sprite, int amount, Action? onComplete = null) =>
        Burst(source, sprite, amount, () => flyTarget, (1.1f, 0.9f), onComplete);

    public Sprite? GetIngotSprite(int tier) => ExtractSprite(tier switch { 0 => golds_xiao, 1 => golds_zhong, _ => golds_da });

    public Sprite? GetPotionSprite() => ExtractSprite(healthPotion);

    public static Sprite? ExtractSprite(Node? node) =>
        node?.GetBelow<SpriteVisual>(includeInactive: true)?.Sprite ?? node?.GetBelow<Image>(includeInactive: true)?.Sprite;

    protected override void OnCreate() => me = this;

    protected override void OnDestroy()
    {
        if (me == this) me = null;
    }

    private void Burst(
        Node? source, Sprite? sprite, int amount, Func<Node?> target, (float Scattered, float Arrived) scale, Action? onComplete)
    {
        int count = source.IsAlive() && sprite is not null ? Math.Clamp(amount, 0, MostBurstIcons) : 0;
        var finished = Countdown(count, onComplete);
        for (int i = 0; i < count; i++)
        {
            var start = UITransformToWorld(source!);
            var icon = ShowIcon(isEquip: false, sprite, start);
            float stagger = flyInterval * i;
            Appear(icon, i, scale.Scattered)
                .With(icon.TweenPosition(start + ScatterOffset(i, count), scatterDuration).Eased(Ease.OutQuad))
                .Pause(stayDuration)
                .Call(() => Fly(icon, target(), stagger, scale.Arrived, finished));
        }
    }

    /// <summary>
    /// An action to run once for each of so many things; the last run calls back. With none, it calls back now.
    /// </summary>
    private static Action Countdown(int count, Action? onComplete)
    {
        if (count == 0) onComplete?.Invoke();
        return () =>
        {
            if (--count == 0) onComplete?.Invoke();
        };
    }

    /// <summary>A place in an evenly spaced row, with some jitter.</summary>
    private Vector3 ScatterOffset(int index, int count)
    {
        float x = count > 1 ? 2 * scatterRadius / (count - 1) * index - scatterRadius : 0;
        x += Chance.Looks.Range(-scatterXJitter, scatterXJitter);
        return new Vector3(x, scatterYOffset + Chance.Looks.Range(-scatterYJitter, scatterYJitter), 0) * Node.WorldScale;
    }

    private TweenChain Appear(Node icon, int index, float scale) => Tweens.Chain(icon)
        .Pause(index * SpawnInterval)
        .Then(icon.TweenScale(iconScale * scale, scatterDuration / 2).Eased(Ease.OutBack));

    private void Fly(Node icon, Node? target, float delay, float endScale, Action arrived, Action? leaving = null)
    {
        var chain = Tweens.Chain(icon).Pause(delay);
        if (leaving is not null) chain.Call(leaving);
        if (target.IsAlive()) chain.At(delay, icon.TweenPosition(UITransformToWorld(target), flyDuration).Eased(Ease.InQuad));
        chain.At(delay, icon.TweenScale(iconScale * endScale, flyDuration)).Call(() => icon.SetActive(false)).Call(arrived);
    }

    private Node ShowIcon(bool isEquip, Sprite? sprite, Vector3 position)
    {
        var icon = _pool.Find(entry => entry.IsEquip == isEquip && !entry.Icon.Active).Icon;
        if (icon is null) _pool.Add((icon = (isEquip ? dropIconTemplate_Equip : dropIconTemplate_Item).Clone(Node), isEquip));

        // An icon that was cleared from the ground may still be on its way somewhere.
        Tweens.KillAll(icon);
        var picture = icon.Find("icon")!;
        if (IsInInterface) (picture.Require<Image>().Sprite, picture.Require<Image>().Color) = (sprite, Color.White);
        else (picture.Require<SpriteVisual>().Sprite, picture.Require<SpriteVisual>().Color) = (sprite, Color.White);
        (icon.Position, icon.LocalScale) = (position, Vector3.Zero);
        icon.SetActive(true);
        return icon;
    }

    /// <summary>Sets how opaque the icon's picture is, which is an image under a canvas and a sprite in the world.</summary>
    private Action<float> FaderOf(Node icon)
    {
        var picture = icon.Find("icon")!;
        if (IsInInterface)
        {
            var image = picture.Require<Image>();
            return alpha => image.Color = Color.White.WithAlpha(alpha);
        }
        var sprite = picture.Require<SpriteVisual>();
        return alpha => sprite.Color = Color.White.WithAlpha(alpha);
    }

    /// <summary>The place in the plane z = 0 that lies behind a node of the interface.</summary>
    private Vector3 UITransformToWorld(Node uiTarget)
    {
        var camera = GameManager.gameManager.IsAlive() ? GameManager.gameManager.battle_Go_Camera : Camera.Main;
        if (IsInInterface || !camera.IsAlive()) return uiTarget.Position;
        return camera.ScreenToWorld(uiTarget.Position with { Z = MathF.Abs(camera.Node.Position.Z) }) with { Z = 0 };
    }

    [StartupHook]
    private static void ResetStatics() => me = null;
}
