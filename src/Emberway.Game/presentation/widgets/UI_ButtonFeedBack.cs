namespace Emberway.Game.Presentation.Widgets;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Audio;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;

/// <summary>Adds sounds, a highlight or a tween to a button, as the pointer enters it, leaves it and lets go of it.</summary>
public sealed class UI_ButtonFeedBack : Component, IHoverHandler, IPressHandler
{
    /// <summary>Move <see cref="selectImage"/> here, tint the button, or take <see cref="selectObj"/> as a child.</summary>
    public enum ButtonLightType { image, color, toChid, none }

    // On release.
    public Node? UpAudio;
    public bool b_audioChildON;
    public int _audioChildIndex;
    public bool tweenAniON, selectLightAniON, b_firstSlider;
    public Node? obj_selectLight;
    public Vector2 v2_selectLigth;

    // On entering and leaving.
    public bool mouseInOut;
    public Node? InAudio;
    public ButtonLightType buttonLightType = ButtonLightType.none;
    public Node? selectImage, selectObj;
    public Color selectColor = Color.White;
    public Vector2 toVector2;
    public Vector3 removeV3 = new(4000, 0, 0);

    private Image? myImage;
    private Color saveColor;

    public void OnPointerEnter(Pointer pointer)
    {
        if (!mouseInOut) return;
        ResetAudio(InAudio);
        if (buttonLightType == ButtonLightType.image) selectImage?.LocalPosition = Node.LocalPosition;
        if (buttonLightType == ButtonLightType.color) myImage?.Color = selectColor;
        if (buttonLightType == ButtonLightType.toChid) Adopt(selectObj, toVector2, behind: true);
    }

    public void OnPointerExit(Pointer pointer)
    {
        if (!mouseInOut) return;
        if (buttonLightType == ButtonLightType.image) selectImage?.LocalPosition = removeV3;
        if (buttonLightType == ButtonLightType.color) myImage?.Color = saveColor;
        if (buttonLightType == ButtonLightType.toChid) selectObj?.LocalPosition = removeV3;
    }

    public void OnPointerUp(Pointer pointer)
    {
        ResetAudio(UpAudio);
        if (b_audioChildON) AudioControl.me.OrNull()?.GoGUIAudioFormChild(_audioChildIndex);
        if (tweenAniON) UIManager.SetTweenActive(Node, true);
        if (selectLightAniON) Adopt(obj_selectLight, v2_selectLigth, b_firstSlider);
    }

    /// <summary>
    /// Plays the node's own sound from the start. One that has not loaded yet only starts to load: this press stays silent,
    /// and the next is heard.
    /// </summary>
    public static void ResetAudio(Node? sound)
    {
        if (SaveManager.audioStop || sound.OrNull()?.Get<SoundSource>() is not { Sound: { } clip } source) return;
        if (clip.State == SoundState.Loaded) source.Play();
        else clip.Load();
    }

    protected override void OnStart()
    {
        myImage = Node.Get<Image>();
        saveColor = myImage?.Color ?? Color.White;
    }

    private void Adopt(Node? light, Vector2 place, bool behind)
    {
        if (!light.IsAlive()) return;
        light.SetParent(Node);
        (light.LocalScale, light.LocalPosition) = (Vector3.One, place.WithZ(0));
        if (behind) light.SiblingIndex = 0;
    }
}
