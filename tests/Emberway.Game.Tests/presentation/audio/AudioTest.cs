/*
 * Boots an empty scene before each test and puts a sound player cloned from a bundle template into
 * it, which the tests reach through Control and may swap with ReplaceControl.
 */
namespace Emberway.Game.Tests.Presentation.Audio;

using Emberway.Engine.Assets;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Audio;

/// <summary>An empty scene with the bundle service and the battle's sound player, in frames of 10 ms.</summary>
public abstract class AudioTest : GameTest
{
    protected AudioTest() : base(frameTime: 0.01) => Boot();

    protected AudioControl Control { get; private set; } = null!;
    protected List<string> Played => Game.SoundsPlayed;

    protected void Boot()
    {
        Game.BootEmpty();
        // The templates are found through the asset service, so it must start before
        // ReplaceControl searches for one.
        Game.StartAssets();
        ReplaceControl("BattleAudio");
    }

    protected void ReplaceControl(string template)
    {
        // The old player goes before its successor is cloned, so the two do not overlap; at the
        // first call there is none yet.
        Control?.Node.DestroyNow();
        Control = Bundles.Search<Node>(template)!.Clone().Require<AudioControl>();
        Game.Step();
    }

    protected static SoundSource SourceOf(Node? slot) => slot!.Require<SoundSource>();
}
