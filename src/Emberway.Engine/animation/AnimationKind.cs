/*
 * Loads ".anim" assets by parsing their text, with mistakes in the script reported against their
 * source.
 */
namespace Emberway.Engine.Animation;

using Emberway.Engine.Assets;

internal sealed class AnimationKind : AssetKind<AnimationSet>
{
    public override string Extension => ".anim";

    public override AnimationSet Read(AssetSource source) =>
        ScriptException.Within(source, () => AnimationSet.Parse(source.Text));
}
