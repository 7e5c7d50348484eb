namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;

// The red point of a locked entry stays hidden, and shows when the lock goes.
public sealed partial class LobbyManager
{
    private const string LockMaskName = "newgame_Mask";
    private const string RedPointName = "redPoint";

    private readonly Dictionary<Node, MainEntryRedPointState> dic_mainEntryRedPoints = [];

    public void SetMainEntryRedPoint(Node? redPoint, bool show)
    {
        if (!redPoint.IsAlive()) return;
        if (dic_mainEntryRedPoints.TryGetValue(redPoint, out var state))
        {
            state.b_requested = show;
            show &= state.obj_lock.OrNull() is not { Active: true };
        }
        redPoint.SetActive(show);
    }

    /// <summary>Called by a lock mask when it comes or goes.</summary>
    /// <remarks>
    /// A red point that an unlock lit for the new feature stays. The arena's and the sign-in's follow their own rule
    /// instead: the sign-in is asked again only when the server's day turns, so a point lit with nothing to claim would
    /// stay until then.
    /// </remarks>
    public void RefreshMainEntryRedPointLock(Node? lockMask)
    {
        foreach (var (redPoint, state) in dic_mainEntryRedPoints)
        {
            if (!redPoint.IsAlive() || state.obj_lock != lockMask) continue;
            if (redPoint == redPoint_out_mainRoleEdit) RefreshArenaEntryRedPoint();
            else if (redPoint == redPoint_out_qiandao) RedPoint_Out_7day();
            else SetMainEntryRedPoint(redPoint, state.b_requested || redPoint.Active);
        }
    }

    private void CacheMainEntryRedPoints(Button? button)
    {
        if (button.OrNull()?.Node.Find(LockMaskName) is not { } lockMask) return;
        foreach (var child in button!.Node.Children)
        {
            if (!child.Name.StartsWith(RedPointName, StringComparison.OrdinalIgnoreCase)) continue;
            if (dic_mainEntryRedPoints.TryAdd(child, new MainEntryRedPointState(lockMask)))
                SetMainEntryRedPoint(child, child.Active);
        }
    }

    private void CacheRewardEntryRedPoints()
    {
        redPoint_out_dayLevelReward = btn_out_dayLevelReward?.Node.Find(RedPointName) ?? redPoint_out_dayLevelReward;
        obj_passRewardRedPoint = btn_out_passReward?.Node.Find(RedPointName);
        CacheMainEntryRedPoints(btn_out_dayLevelReward);
        CacheMainEntryRedPoints(btn_out_passReward);
    }

    private void ResolveDiaAttUpEntry()
    {
        if (btn_out_diaAttUp.IsAlive() && redPoint_out_diaAttUp.IsAlive()) return;
        btn_out_diaAttUp ??= (Node.Find("Canvas/RightUp/Btn_DiaAttUp") ?? Node.Find("RightUp/Btn_DiaAttUp"))?.Get<Button>();
        redPoint_out_diaAttUp = btn_out_diaAttUp?.Node.Find(nameof(redPoint_out_diaAttUp));
        CacheMainEntryRedPoints(btn_out_diaAttUp);
    }

    private sealed class MainEntryRedPointState(Node lockMask)
    {
        public readonly Node obj_lock = lockMask;

        /// <summary>Whether the red point would show if the entry were open.</summary>
        public bool b_requested;
    }
}
