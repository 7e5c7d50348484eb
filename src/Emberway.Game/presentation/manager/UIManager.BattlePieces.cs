namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Panels;

// The pieces of the battle's interface share one bundle, and live until the battle is cleared or their scene goes.
public sealed partial class UIManager
{
    private const string BattleUIBundle = "battle_ui";

    public static readonly Dictionary<string, Node> dic_UI_Pannel = [];

    // The templates of the pieces made since the battle's interface was last cleared. A piece made again, such as the result
    // of each duel, is cloned from the tree already read instead of reading and deciphering the whole bundle afresh.
    private readonly Dictionary<string, Node> battlePieceTemplates = [];

    /// <summary>A piece that exists already is returned as it is, not opened again.</summary>
    /// <param name="canvasIndex">0 shows it behind all panels, <see cref="LastSibling"/> opens it, any other hides it.</param>
    public Node? CallBattleUI(string name, int canvasIndex) =>
        BattlePiece(name, (canvasIndex == 0 ? slowCanvas : falseCanvas)?.Node, open: canvasIndex == LastSibling);

    /// <summary>Makes the piece under the parent, then opens it on top.</summary>
    public Node? CallBattleUI(string name, Node parent) => BattlePiece(name, parent, open: true);

    /// <summary>Makes the piece ahead of its first opening, parked, so that opening it later only shows it.</summary>
    public void PrepareBattleUI(string name)
    {
        if (dic_UI_Pannel.GetValueOrDefault(name).OrNull() is null && BattlePiece(name, falseCanvas?.Node, open: false) is { } piece)
            SetClosePannel(piece, endsPause: false);
    }

    public void BattleUI_Init() => CallBattleUI("UI_MianBattle", 0);

    public void CallMP_Pause()
    {
        if (CallBattleUI("MP_Pause", LastSibling) is not { } pause) return;
        pause.Get<UI_Pause>()?.Init();
        ShowOn(combatPowerTopCanvas, pause);
    }

    /// <summary>Opens a battle piece in front of everything, above the combat power.</summary>
    public Node? CallBattleUIOnTop(string name)
    {
        if (CallBattleUI(name, LastSibling) is not { } piece) return null;
        ShowOn(combatPowerTopCanvas, piece);
        return piece;
    }

    public void ClearOneBattleUI(string name)
    {
        if (dic_UI_Pannel.Remove(name, out var piece)) Discard(piece);
    }

    public void ClearBattleUIDic()
    {
        foreach (var piece in dic_UI_Pannel.Values) Discard(piece);
        dic_UI_Pannel.Clear();
        battlePieceTemplates.Clear();
    }

    // The pieces go with their scene: the cache keeps none of them for the next one, whose manager makes its own.
    private void ForgetBattlePiecesOfMyScene()
    {
        foreach (var (name, piece) in dic_UI_Pannel)
            if (piece.Scene == Node.Scene || !piece.IsAlive()) dic_UI_Pannel.Remove(name);
        battlePieceTemplates.Clear();
    }

    private Node? BattlePiece(string name, Node? parent, bool open)
    {
        if (dic_UI_Pannel.GetValueOrDefault(name).OrNull() is { } known)
        {
            RestorePanelDesignScale(known);
            return known;
        }

        dic_UI_Pannel.Remove(name);
        if (MakePanel(BattlePieceTemplate(name.ToLowerInvariant()), parent) is not { } piece)
        {
            Log.Error($"CallBattleUI {name} 加载失败");
            return null;
        }
        if (open) SetOpenPannel_LastSibling(piece);
        return dic_UI_Pannel[name] = piece;
    }

    private Node? BattlePieceTemplate(string name)
    {
        if (battlePieceTemplates.GetValueOrDefault(name).OrNull() is { } known) return known;
        if (BundleManager.me.OrNull()?.LoadTemplateAB(BattleUIBundle, name, BundleManager.BriefDelay) is not { } template)
            return null;
        return battlePieceTemplates[name] = template;
    }
}
