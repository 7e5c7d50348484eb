namespace Emberway.Game.Tests.Progression.Attributes;

using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Platform;

// What the page shows while its levels are on their way.
public sealed partial class AttributeScenarios
{
    /// <summary>
    /// A page closed and opened again while its first read is out waits for the read of this opening: the first one's
    /// late failure neither tells the player that the page failed nor lets a tap say so while the new read still runs.
    /// </summary>
    [Fact]
    public void APageOpenedAgainWaitsForItsOwnReadAndNotForTheLateFailureOfTheFirst()
    {
        ArrangeCleared(1, 10);
        Game.AllowError("GetDiaAttUpData");
        var failure = new ExecuteCloudScriptResult { Error = new ScriptError { Error = "ScriptFailure", Message = "busy" } };
        bool down = true;
        Game.Link.Impostor = sent => down && sent.Name == "GetDiaAttUpData" ? failure : null;
        Game.EnterLobby();
        Game.Link.AnswerAfter("GetDiaAttUpData", 2);
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();
        Game.Tap("MP_DiaAttUp/btn_close");

        down = false;
        Game.Link.AnswerAfter("GetDiaAttUpData", 6);
        Game.Tap("Btn_DiaAttUp");
        Game.Run(2.5);
        Assert.False(Game.ShowsText(LG.St("L_loc_attribute_request_failed")));
        Assert.Equal(LG.St("L_loc_please_wait"), Game.TextOf(Attack + "tx_unlockCondition"));
        Game.Tap(Attack + "btn_claim");
        WaitForText(LG.St("L_loc_attribute_loading"));

        Game.WaitUntil(() => Game.Shows(Attack + "KeyCost"), seconds: 10);
    }
}
