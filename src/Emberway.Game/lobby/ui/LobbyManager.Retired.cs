using System.Buffers;

namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;

// Features that were taken offline, and the checks of a typed name. Controls may still name them.
public sealed partial class LobbyManager
{
    private static readonly SearchValues<char> ForbiddenInNames = SearchValues.Create("{;'，。/？?.*=+|_:");

    public void CallChBag() => Prompts.Retired();

    public void CloseChBag() => Close("M_CHBag");

    public void CallChEdit(string heroKey, Component? head) => Prompts.Retired();

    public void CloseChEdit() => Close("MP_ChEdit");

    public void CallSkinEdit(string skinID, Sprite? head, Sprite? quality, string level) => Prompts.Retired();

    public void CloseSkinEdit() => Close("MP_SkinEdit");

    public void CallDayADReward() => Prompts.Retired();

    public void CloseDayADReward() => Close("MP_DayADReward");

    public void CallMP_PopRoleDesSet(int line) { }

    public void CloseMP_PopRoleDesSet() => Close("MP_PopRoleDes");

    public void CloseTechSet() => Close("MP_Technology");

    public void CloseMP_EnemyInfoSet()
    {
        AudioControl.me.OrNull()?.GoGUIAudio("close");
        Close("MP_EnemyInfo");
    }

    /// <summary>True, after telling the player, when a name has a character that it may not have.</summary>
    public bool B_InputNameNot(string inputName)
    {
        bool refused = inputName.AsSpan().ContainsAny(ForbiddenInNames)
            || (PlayFabManager.language.Contains("Chinese", StringComparison.Ordinal) && inputName.Contains(' '));
        if (refused) Prompts.Long(LG.St("L_tip_haveerst"));
        return refused;
    }

    /// <summary>True, after telling the player, when a name is too short or too long for the language.</summary>
    public bool B_LengthNot(string inputName)
    {
        var (least, most) = PlayFabManager.language is "Chinese" or "Chinese (Taiwan)" ? (2, 7) : (3, 19);
        if (inputName.Length >= least && inputName.Length <= most) return false;
        Prompts.Long($"{LG.St("L_tip_shortneedst")} {least}  {LG.St("L_tip_longneedst")} {most}");
        return true;
    }
}
