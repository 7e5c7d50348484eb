namespace Emberway.Game.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Presentation.Audio;

/// <summary>Sits beside a fighter's animator and passes on the events of its clips.</summary>
public sealed class AnimationEvent : Component
{
    /// <summary>What an attack frame does. Without one, it is a hit of the hero.</summary>
    public Action? Ac_Attack { get; set; }

    public void AttackTime()
    {
        if (Ac_Attack is { } attack) attack();
        else MainRole.me.OrNull()?.AttackAtion();
    }

    public void CallAudio(int childID) => AudioControl.me.OrNull()?.GoGUIAudioFormChild(childID);

    public void CallAudioObj(Node? sound) => AudioControl.me.OrNull()?.GoAuodio(sound);

    public void CameraShake()
    {
        if (GameManager.victoryID <= 0) GameManager.gameManager.OrNull()?.CameraShake();
    }
}

/// <summary>Holds a second set of clips for a scene to swap in.</summary>
internal sealed class AnimatorChange : Component
{
    public AnimationSet? changeAnimator;
}
