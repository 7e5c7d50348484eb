namespace Emberway.Engine.Audio;

using Emberway.Engine.Assets;

/// <summary>Loads the sounds that the packer has synthesised.</summary>
public sealed class SoundKind : AssetKind<Sound>
{
    public override string Extension => ".sound";

    public override Sound Read(AssetSource source) => new(source.Bytes);
}
