/*
 * Writes one scene's fog, enemy distance tint and fighter tones into the shared Atmosphere
 * settings. Enabling the component runs ApplySceneSettings, which sets the fog and camera
 * background and then calls ApplyEnemyDistanceTint, which in turn calls ApplyCharacterEnvironment.
 * The last instance to apply its tints becomes activeEnemyTintSource; only that one answers the
 * dirty flag or clears the tints when disabled.
 */
namespace Emberway.Game.Lobby.Scene;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Presentation.Manager;

/// <summary>The air of a level scene: its fog, the tint of distant enemies, and the tone that the fighters take.</summary>
public sealed class LevelFog : Component
{
    /// <summary>
    /// The least distance between the start and end of a ramp; it keeps the division in
    /// EnemyDistanceTintParameters away from zero.
    /// </summary>
    private const float ShortestRange = 0.01f;
    /// <summary>
    /// How far the light and shadow tones move from white to the fog's hue, and the part of the
    /// shadow tone that the bottom tint keeps.
    /// </summary>
    private const float ShadowShare = 0.65f, LightShare = 0.25f, BottomShare = 0.12f;

    public Color fogColor;
    public float fogStartDistance = 40, fogEndDistance = 600;

    public bool b_enableEnemyDistanceTint = true, b_useSceneFogColor = true;
    public Color enemyDistanceTintColor = new(0.5f, 0.5f, 0.5f);
    public float enemyTintStartDistance = 25, enemyTintEndDistance = 100, enemyTintMaxStrength = 0.6f;

    public bool b_enableCharacterEnvironment = true, b_useFogCharacterPalette = true, b_overrideRoleBottomTint = true;
    public Color characterLightTint = Color.White, characterShadowTint = Color.White, roleBottomTint = new(0.1f, 0.1f, 0.1f);
    public float mainRoleEnvironmentStrength = 0.35f, enemyEnvironmentStrength = 0.5f, characterEnvironmentBrightness = 1;

    /// <summary>Set it after changing a value, to have all applied again at the end of the frame.</summary>
    [Transient] public bool b_enemyTintDirty;

    /// <summary>The one whose tints are in force.</summary>
    public static LevelFog? activeEnemyTintSource { get; private set; }

    /// <summary>Where the tint starts, one over its range, and its full strength.</summary>
    public Vector3 EnemyDistanceTintParameters
    {
        get
        {
            // The default values give a start of 25, a factor of 1/75 and a strength of 0.6. An
            // end at or before the start leaves a range of 0.01, so the factor becomes 100, almost
            // a hard edge.
            float start = MathF.Max(enemyTintStartDistance, 0);
            float strength = b_enableEnemyDistanceTint ? Maths.Clamp01(enemyTintMaxStrength) : 0;
            return new Vector3(start, 1 / MathF.Max(enemyTintEndDistance - start, ShortestRange), strength);
        }
    }

    /// <summary>Switches off the tints and leaves the fog.</summary>
    public static void ClearEnemyDistanceTint()
    {
        activeEnemyTintSource = null;
        Atmosphere.ClearTints();
    }

    public static Color ToShaderColor(Color color) => new(Maths.Clamp01(color.R), Maths.Clamp01(color.G), Maths.Clamp01(color.B));

    public void ApplySceneSettings()
    {
        if (!IsActiveAndEnabled) return;
        float start = MathF.Max(fogStartDistance, 0);
        Atmosphere.Fog = new Fog(fogColor, start, MathF.Max(fogEndDistance, start + ShortestRange));
        // The background takes the fog's colour, so that land fading into fog meets a matching
        // backdrop; the camera keeps its own alpha.
        if (UIManager.uiManager.OrNull()?.camera_lobby_battle.OrNull() is { } camera)
            camera.Background = fogColor.WithAlpha(camera.Background.A);
        ApplyEnemyDistanceTint();
    }

    public void ApplyEnemyDistanceTint()
    {
        // A disabled instance must not take over as the source, since its OnDisable has already
        // run and would not clear the tints.
        if (!IsActiveAndEnabled) return;
        (activeEnemyTintSource, b_enemyTintDirty) = (this, false);
        Atmosphere.DistanceTint = (b_useSceneFogColor ? fogColor : enemyDistanceTintColor).WithAlpha(1);
        Atmosphere.DistanceTintRamp = EnemyDistanceTintParameters;
        ApplyCharacterEnvironment();
    }

    /// <summary>
    /// Works from the fields or, with the fog palette on, from tones derived from the fog colour,
    /// which then replace all three tints.
    /// </summary>
    public void ApplyCharacterEnvironment()
    {
        var (light, shadow, bottom) = (characterLightTint, characterShadowTint, roleBottomTint);
        if (b_useFogCharacterPalette)
        {
            (light, shadow) = (TowardsFogHue(LightShare), TowardsFogHue(ShadowShare));
            bottom = shadow * new Color(BottomShare, BottomShare, BottomShare);
        }

        bool on = b_enableCharacterEnvironment;
        (Atmosphere.LightTint, Atmosphere.ShadowTint) = (ToShaderColor(light), ToShaderColor(shadow));
        // Null leaves the bottom tint out. Switching the environment off also zeroes the strengths
        // and sets brightness to 1, while the light and shadow tints are still written.
        Atmosphere.BottomTint = on && b_overrideRoleBottomTint ? ToShaderColor(bottom) : null;
        Atmosphere.ToneStrengths =
            on ? new(Maths.Clamp01(mainRoleEnvironmentStrength), Maths.Clamp01(enemyEnvironmentStrength)) : Vector2.Zero;
        Atmosphere.Brightness = on ? Math.Clamp(characterEnvironmentBrightness, 0.5f, 1.5f) : 1;
    }

    protected override void OnEnable() => ApplySceneSettings();

    protected override void OnLateFrame()
    {
        // Applying also clears the flag, so one change costs one pass. On an instance that is not
        // the source the flag just stays set.
        if (b_enemyTintDirty && activeEnemyTintSource == this) ApplySceneSettings();
    }

    protected override void OnDisable()
    {
        // When another level's fog has already taken over, its tints must survive the disabling of
        // this one.
        if (activeEnemyTintSource == this) ClearEnemyDistanceTint();
    }

    /// <summary>
    /// A static field can outlive a session, so the reference is dropped at startup.
    /// </summary>
    [StartupHook]
    private static void ResetStatics() => activeEnemyTintSource = null;

    /// <summary>White, moved towards the fog's colour at its brightest, so that a dark fog tints without darkening.</summary>
    private Color TowardsFogHue(float share)
    {
        // Fog (0.2, 0.4, 0.1) has a peak of 0.4 and scales to (0.5, 1, 0.25); a share of 0.65 then
        // gives about (0.68, 1, 0.51).
        float peak = MathF.Max(fogColor.R, MathF.Max(fogColor.G, fogColor.B));
        // Nearly black fog has no usable hue, and dividing by its peak would blow up tiny values,
        // so the tone stays white.
        if (peak <= 0.0001f) return Color.White;
        return Color.Lerp(Color.White, new Color(fogColor.R / peak, fogColor.G / peak, fogColor.B / peak), share);
    }
}
