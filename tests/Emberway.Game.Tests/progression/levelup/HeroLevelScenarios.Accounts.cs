namespace Emberway.Game.Tests.Progression.LevelUp;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Levels bought by one account while the device changes to another.</summary>
public sealed partial class HeroLevelScenarios
{
    /// <summary>
    /// The save of one account's levels is out, with no answer coming, when the player signs in to another: its resend, or
    /// its levels put back in line, must not go up as the other account's, whose gold the server would charge for them.
    /// </summary>
    [Fact]
    public void LevelsWhoseSaveWasOutWhenTheAccountChangedStayWithTheirAccount()
    {
        string other = Game.RegisterOnServer();
        Game.Server.WithAccount(other, call => call.Account.Items.Set(ItemIds.Gold, 1_000_000));
        Open(gold: 1_000_000);
        Game.AllowError("");
        Game.Link.Rule = call => call.Name == "ChangeMainRoleLevels" ? Fault.LoseRequest : Fault.None;
        for (int i = 0; i < 3; i++) Game.Tap(Damage.TrimEnd('/'));
        Game.Tap("MP_MainRoleEdit/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("ChangeMainRoleLevels").Count == 1);

        Clock.Scale = 1;
        Game.Link.Rule = null;
        Game.Link.Sent.Clear();
        Game.SwitchToEmailAccount();
        Assert.Equal(other, PlayFabManager.playfabID);
        Game.Run(120);

        Assert.Equal([0, 0, 0], Game.OnServer(call => call.Section<HeroLevels>().levels));
        Assert.Empty(Game.Link.CallsTo("ChangeMainRoleLevels"));
        Assert.Equal(0, Save._mainRoleLevel);
        Assert.False(PlayFabManager.me!.b_mainRole_LevelIsEditChge);
        AssertBalance(ItemIds.Gold, 1_000_000);
    }
}
