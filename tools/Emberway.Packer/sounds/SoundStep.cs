namespace Emberway.Packer.Sounds;

using Emberway.Engine.Audio;

/// <summary>
/// Synthesises every sound of a script. In a bundle of battle sounds, each also gets the template that plays it.
/// </summary>
public sealed class SoundStep : PackStep
{
    public override string Extension => ".sounds";

    public override string[] CacheInputs =>
        ["tools/Emberway.Packer/sounds", "src/Emberway.Engine/audio/SoundCodec.cs", .. Shared.Select(file => file.Path)];

    public override void Compile(SourceFile file, PackOutput output)
    {
        var script = new SoundScript();
        foreach (var shared in Shared) script.Read(shared);
        foreach (var score in script.Read(file))
        {
            output.Add($"{score.Name}.sound", SoundCodec.Encode(score.Render()));
            if (file.Bundle.StartsWith("pack_audio_", StringComparison.Ordinal))
                output.Add($"{score.Name}.xml", $"""<SoundSource sound="{score.Name}" channel="BattleVolume"/>""");
        }
    }
}
