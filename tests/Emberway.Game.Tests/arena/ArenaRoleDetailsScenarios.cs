namespace Emberway.Game.Tests.Arena;

using Emberway.Game.Arena;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;

/// <summary>The role details as a player opens them from the arena page, with the server slow to send a rival's loadout.</summary>
public sealed class ArenaRoleDetailsScenarios : BattleScenario
{
    [Fact]
    public void ARivalsAvatarWaitsBehindTheLoadingCoverUntilItsLoadoutArrives()
    {
        StartAt(3, 7);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => ArenaProgress.HasServerData && Game.Shows("Opponent_4/tx_name"));
        Game.Link.LongestDelay = 2;
        Game.Link.Rule = call => call.Name == "GetArenaBotProfile" ? Fault.Delay : Fault.None;

        var view = OpenBehindTheCover("Opponent_1/avatar");
        Game.Photograph("role_details_loading");
        AssertLoadedOnceQuiet(view, calls: 1, ArenaProgress.GetOpponents()[0]);

        // Closed by its button while the cover is up, it drops the late answer and says nothing of it.
        Game.Tap("MP_AttributeInfo/btn_close");
        Game.Run(0.5);
        OpenBehindTheCover("Opponent_3/avatar");
        Game.Tap("MP_AttributeInfo/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("GetArenaBotProfile").Count == 2 && Game.Link.IsQuiet, seconds: 20);
        Game.Run(0.5);
        Assert.False(Game.Shows("MP_AttributeInfo/tx_roleName"));
        Assert.False(view.IsArenaBotTarget(ArenaProgress.GetOpponents()[2].botID, ArenaProgress.AiPowerSnapshotVersion));
        Assert.False(Game.ShowsText(LG.St("L_loc_ai_profile_failed")));

        // Opened again for another rival, the popup comes back from the hidden canvas and loads that one.
        OpenBehindTheCover("Opponent_2/avatar");
        AssertLoadedOnceQuiet(view, calls: 3, ArenaProgress.GetOpponents()[1]);
    }

    /// <summary>Taps an avatar: the popup shows the rival's summary at once, its slots loading under the cover.</summary>
    private UI_AttributeInfo OpenBehindTheCover(string avatar)
    {
        Game.Tap(avatar);
        Game.WaitUntil(() => Game.Shows("MP_AttributeInfo/tx_roleName"), seconds: 20);
        var view = Game.WaitFor<UI_AttributeInfo>();
        Assert.Equal(LG.St("L_loc_loading"), view.EquipmentViews[0]!.tx_level!.Text);
        Assert.True(Game.Shows("MP_AttributeInfo/Move/LoaidngMask"));
        return view;
    }

    private void AssertLoadedOnceQuiet(UI_AttributeInfo view, int calls, ArenaOpponentSnapshot rival)
    {
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 20);
        Game.Run(0.5);
        Assert.Equal(calls, Game.Link.CallsTo("GetArenaBotProfile").Count);
        Assert.Equal(rival.displayName, view.tx_roleName!.Text);
        Assert.False(Game.Shows("LoaidngMask"));
        Assert.StartsWith("Lv.", view.EquipmentViews[0]!.tx_level!.Text);
    }
}
