/*
 * Turns a ".rig" asset into a Rig by handing its text to Rig.Parse, with the source looking up
 * what it names.
 */
namespace Emberway.Engine.Skeletons;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.Assets;

internal sealed class RigKind : AssetKind<Rig>
{
    public override string Extension => ".rig";

    public override Rig Read(AssetSource source) =>
        ScriptException.Within(source, () => Rig.Parse(source.Text, source.TryFind<Rig>, source.TryFind<Texture>));
}
