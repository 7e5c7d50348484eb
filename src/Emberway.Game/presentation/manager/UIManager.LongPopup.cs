namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;

public sealed partial class UIManager
{
    /// <summary>The scene's <see cref="UI_PopLong"/>, if it has one.</summary>
    public Node? mp_popLong;

    /// <summary>Shows a line of the help table.</summary>
    public void CallLongDesPop(int line)
    {
        mp_popLong?.SetActive(true);
        mp_popLong?.Get<UI_PopLong>()?.CallMeID(line);
    }

    /// <summary>Shows the chances of the pet capture or of the skill summon, or says why it cannot.</summary>
    public void CallSummonProbabilityPop(bool pet)
    {
        string errorTerm = UI_PopLong.ConfigMissingTerm(pet);
        var odds = pet ? PetCollectionProgress.CaptureOdds : SkillCollectionProgress.SummonOdds;
        if (mp_popLong?.Get<UI_PopLong>() is not { } popup || !popup.TryPrepareSummonProbabilities(pet, odds, out errorTerm))
        {
            CallPrompt(LG.St(errorTerm));
            return;
        }
        SetOpenPannel_LastSibling(mp_popLong);
        AudioControl.me.OrNull()?.GoGUIAudio("openUI");
    }
}
