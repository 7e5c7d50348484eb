/*
 * Builds one variant of the batch shader per instance, by putting #define lines ahead of the
 * vertex and fragment sources embedded in the assembly. The constructor looks up the uniform
 * locations once; Use then sets what a draw's fog and effect need and binds the program. Use does
 * not check that the variant suits the state, so the caller must pick a matching one.
 */
using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// The batch shader, compiled for one effect, for fog, for several textures and for plain white: plain pixels pay for none,
/// and white ones read no texture. Fog reckoned at the corners is folded into the tint, so its pixels pay for none either.
/// </summary>
internal sealed class BatchShader : IDisposable
{
    private readonly Shader shader;
    private readonly int fogRange, fogColor, amount;

    public BatchShader(Effect effect, bool foggy, bool shared, bool white, bool fogsPerCorner = false)
    {
        // GLSL wants #version before anything else, so the header leads both stages. Without
        // foggy, fogsPerCorner adds nothing.
        string header = "#version 330\n" + (foggy ? "#define FOG\n" : "") + (foggy && fogsPerCorner ? "#define FOG_AT_CORNERS\n" : "") + (shared ? "#define SHARED\n" : "")
            + (white ? "#define WHITE\n" : "") + effect switch
            {
                Effect.Grey => "#define GREY vec3(1.0)\n",
                Effect.GreyBlue => "#define GREY vec3(0.72, 0.84, 1.0)\n",
                Effect.Dissolve => "#define DISSOLVE\n",
                Effect.Glow => "#define GLOW\n",
                _ => "",
            };
        shader = Raylib.LoadShaderFromMemory(header + ReadSource("batch.vert"), header + ReadSource("batch.frag"));
        // Raylib falls back to its default shader when compiling fails, so that id means failure
        // as much as 0 does.
        if (shader.Id == Rlgl.GetShaderIdDefault() || shader.Id == 0)
            throw new StartFailure("The graphics driver cannot compile the game's shaders; OpenGL 3.3 is needed.");
        fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        fogColor = Raylib.GetShaderLocation(shader, "fogColor");
        amount = Raylib.GetShaderLocation(shader, "amount");
        // A program keeps its sampler uniforms, so setting them once is enough.
        for (int slot = 1; shared && slot < TextureSet.Slots; slot++)
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, $"slot{slot}"), slot, ShaderUniformDataType.Int);
    }

    public void Use(in DrawState state)
    {
        if (state.Fog is { IsOn: true } fog)
        {
            Color color = fog.Color;
            // The start and the reciprocal of the length: fog from 10 to 50 gives (10, 0.025).
            var range = new Vector2(fog.Start, 1 / (fog.End - fog.Start));
            Raylib.SetShaderValue(shader, fogRange, range, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, fogColor, new Vector3(color.R, color.G, color.B), ShaderUniformDataType.Vec3);
        }
        if (state.Effect == Effect.Dissolve)
            Raylib.SetShaderValue(shader, amount, state.EffectAmount, ShaderUniformDataType.Float);
        Rlgl.EnableShader(shader.Id);
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    private static string ReadSource(string name)
    {
        // A name that matches no embedded resource gives null, on which StreamReader throws.
        using var reader = new StreamReader(typeof(BatchShader).Assembly.GetManifestResourceStream(name)!);
        return reader.ReadToEnd();
    }
}
