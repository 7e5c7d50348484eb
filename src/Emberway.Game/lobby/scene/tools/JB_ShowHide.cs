/*
 * Drives four lists from one flag, with the hide lists getting its opposite, so either mode can be
 * set repeatedly or in any order.
 */
namespace Emberway.Game.Lobby.Scene.Tools;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>Switches a scene between how it looks at the start and how it looks in battle.</summary>
internal sealed class JB_ShowHide : Component
{
    public List<Node> startNeedHide = [], startNeedShow = [];
    public List<Camera> camerNeedHide = [], camerNeedShow = [];

    public void SettingStartMode() => Switch(start: true);

    public void SettingBattleMode() => Switch(start: false);

    private void Switch(bool start)
    {
        // Destroyed or empty entries are skipped. The show list is applied second, so it decides
        // for a node that is in both.
        foreach (var node in startNeedHide) node.OrNull()?.SetActive(!start);
        foreach (var node in startNeedShow) node.OrNull()?.SetActive(start);
        foreach (var camera in camerNeedHide) camera.OrNull()?.Enabled = !start;
        foreach (var camera in camerNeedShow) camera.OrNull()?.Enabled = start;
    }
}
