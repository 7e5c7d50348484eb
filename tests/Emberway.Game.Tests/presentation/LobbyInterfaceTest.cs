namespace Emberway.Game.Tests.Presentation;

using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Manager;

/// <summary>The lobby's interface, sounds and tables in an otherwise empty scene, in frames of 10 ms.</summary>
public abstract class LobbyInterfaceTest : GameTest
{
    protected LobbyInterfaceTest() : base(frameTime: 0.01)
    {
        Game.BootEmpty().StartAssets();
        Make("SaveManager");
        Game.WaitUntil(() => BundleManager.b_getlocalDataOver);
        Make("BattleAudio");
        UI = Make("LobbyInterface").Require<UIManager>();
        Game.Step(2);
    }

    protected UIManager UI { get; }

    protected static Node Make(string template, Node? parent = null) => Bundles.Search<Node>(template)!.Clone(parent);

    protected static List<Node> Showing(string name) => [.. Testing.Scenario.Widgets.Named(name).Where(Testing.Scenario.Widgets.IsShown)];

    protected Node Open(string template, int sibling = UIManager.LastSibling)
    {
        Node? opened = null;
        UI.CallOnceUI(template, panel => opened = panel, sibling);
        return opened!;
    }

    /// <summary>
    /// Runs to just before the time, when the condition must still hold, and then to just after, when it must not.
    /// </summary>
    protected void AssertLasts(double seconds, Func<bool> condition)
    {
        Game.Run(seconds - 0.05);
        Assert.True(condition(), "It ended early");
        Game.Run(0.1);
        Assert.False(condition(), "It went on");
    }
}
