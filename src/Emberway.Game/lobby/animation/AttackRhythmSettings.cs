namespace Emberway.Game.Lobby.Animation;

/// <summary>How long and how far the hero leans into one kind of weapon's attack, and lingers in its end.</summary>
public sealed class AttackRhythmSettings(
    float aimSeconds, float aimWeight, float settleSeconds, float settleWeight, float gaitScale)
{
    public float aimSeconds = aimSeconds, aimWeight = aimWeight;
    public float settleSeconds = settleSeconds, settleWeight = settleWeight;
    public float gaitScale = gaitScale;

    public AttackRhythmSettings() : this(0, 0, 0, 0, 1) { }

    public float AimSeconds => MathF.Max(0.01f, aimSeconds);
    public float AimWeight => Math.Clamp(aimWeight, 0, 0.5f);
    public float SettleSeconds => MathF.Max(0.01f, settleSeconds);
    public float SettleWeight => Math.Clamp(settleWeight, 0, 0.5f);
    public float GaitScale => Math.Clamp(gaitScale, 0.75f, 1);
}
