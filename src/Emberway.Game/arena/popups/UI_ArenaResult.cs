namespace Emberway.Game.Arena.Popups;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Arena.Page;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// The two fighters after a duel, the winner's card lit and grown. It may open before the server has settled the run, and
/// is then told, by the run's token, the result the server kept or that it could not be confirmed.
/// </summary>
public sealed class UI_ArenaResult : Component
{
    public const string PanelName = "MP_ArenaResult";
    public const float CardAnimationDelaySeconds = 0.6f, CardAnimationDurationSeconds = 0.5f;
    public const float WinnerCardScale = 1.05f, LoserCardScale = 0.95f;

    public Node im_title_victory = null!, im_title_defeat = null!, obj_playerBgLight = null!, obj_opponentBgLight = null!;
    public Node rt_playerCard = null!, rt_opponentCard = null!;
    public Label tx_currentScore = null!, tx_addedScore = null!, tx_playerName = null!, tx_playerCombatPower = null!;
    public Label tx_opponentName = null!, tx_opponentCombatPower = null!;
    public Button btn_confirm = null!;
    public Image? im_playerAvatar, im_opponentAvatar;
    public Sprite? sp_placeholderAvatar;

    private Tween? sequence_resultCards;
    private string settlementRunToken = "";
    private bool b_resultVictory, b_confirmBound;

    public void Initialize(ArenaBattleResult result, string runToken, bool b_settlementPending)
    {
        if (!b_confirmBound) btn_confirm.Clicked.Add(BtnConfirm);
        b_confirmBound = true;
        Node.SetActive(true);
        UIManager.uiManager.OrNull()?.SetOpenPannel_LastSibling(Node);
        (settlementRunToken, b_resultVictory) = (runToken ?? "", result.IsVictory);
        RefreshScore(result, b_settlementPending);
        ApplyResultAppearance();

        tx_playerName.Text = ArenaPageTexts.OwnName();
        tx_opponentName.Text = string.IsNullOrWhiteSpace(result.Opponent?.displayName) ? LG.St("L_arena_opponent") : result.Opponent.displayName;
        // The power the lobby and the duel's screen show, rounded as they round it.
        tx_playerCombatPower.Text = CombatStatDisplayUtility.Format(CombatPowerManager.TryGetCombatPower(out long power) ? power : 0);
        tx_opponentCombatPower.Text = CombatStatDisplayUtility.Format(result.Opponent?.combatPower ?? 0);
        // The rival keeps the portrait of its row, as on the duel's screen.
        im_playerAvatar.OrNull()?.Sprite = UI_Arena.GetPlayerAvatarSprite(im_playerAvatar, null);
        im_opponentAvatar.OrNull()?.Sprite = UI_Arena.GetOpponentAvatarSprite(result.Opponent, sp_placeholderAvatar);
        PlayResultCardAnimation(result.IsVictory);
    }

    /// <summary>The server's result, for the run still shown; a changed outcome lights the other card.</summary>
    public void ApplyConfirmedSettlement(string runToken, ArenaBattleResult result)
    {
        if (settlementRunToken.Length == 0 || settlementRunToken != runToken) return;
        RefreshScore(result, b_settlementPending: false);
        if (result.IsVictory == b_resultVictory) return;
        b_resultVictory = result.IsVictory;
        ApplyResultAppearance();
        PlayResultCardAnimation(b_resultVictory);
    }

    public void MarkSettlementUnconfirmed(string runToken)
    {
        if (settlementRunToken.Length != 0 && settlementRunToken == runToken) tx_addedScore.Text = "--";
    }

    /// <summary>Parks the popup rather than destroying it: every duel ends in it, and making it anew costs a hitch.</summary>
    public void BtnConfirm()
    {
        settlementRunToken = "";
        ResetResultCardAnimation();
        if (UIManager.uiManager.OrNull() is { } manager) manager.SetClosePannel(Node);
        else Node.SetActive(false);
    }

    protected override void OnDisable()
    {
        settlementRunToken = "";
        ResetResultCardAnimation();
    }

    /// <summary>
    /// A closed panel stays active on the panel manager's hidden canvas, so parking it does not disable it: the run is let go
    /// here too, and a settlement that answers later leaves the closed popup as it was.
    /// </summary>
    protected override void OnParentChanged()
    {
        if (UIManager.uiManager.OrNull() is not { } manager || !manager.IsParked(Node)) return;
        settlementRunToken = "";
        ResetResultCardAnimation();
    }

    protected override void OnDestroy()
    {
        if (b_confirmBound) btn_confirm.Clicked.Remove(BtnConfirm);
    }

    private void RefreshScore(ArenaBattleResult result, bool b_settlementPending)
    {
        tx_currentScore.Text = result.PreviousScore.ToString(CultureInfo.InvariantCulture);
        tx_addedScore.Node.SetActive(b_settlementPending || result.IsVictory);
        tx_addedScore.Text = b_settlementPending ? LG.St("L_arena_sync") : "+" + result.AddedScore.ToString(CultureInfo.InvariantCulture);
    }

    private void ApplyResultAppearance()
    {
        im_title_victory.SetActive(b_resultVictory);
        im_title_defeat.SetActive(!b_resultVictory);
    }

    /// <summary>After 0.6 s the winner's light comes on, and over 0.5 s the winner's card grows and the loser's shrinks.</summary>
    private void PlayResultCardAnimation(bool b_victory)
    {
        ResetResultCardAnimation();
        var light = b_victory ? obj_playerBgLight : obj_opponentBgLight;
        var (player, opponent) = b_victory ? (WinnerCardScale, LoserCardScale) : (LoserCardScale, WinnerCardScale);
        var chain = Tweens.Chain(Node).Pause(CardAnimationDelaySeconds).Call(() => light.SetActive(true))
            .Then(rt_playerCard.TweenScale(player, CardAnimationDurationSeconds).Eased(Ease.InOutSine))
            .With(rt_opponentCard.TweenScale(opponent, CardAnimationDurationSeconds).Eased(Ease.InOutSine));
        sequence_resultCards = chain.Call(() => sequence_resultCards = null).InRealTime();
    }

    private void ResetResultCardAnimation()
    {
        sequence_resultCards?.Kill();
        sequence_resultCards = null;
        rt_playerCard.LocalScale = rt_opponentCard.LocalScale = Vector3.One;
        obj_playerBgLight.SetActive(false);
        obj_opponentBgLight.SetActive(false);
    }
}
