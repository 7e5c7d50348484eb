namespace Emberway.Game.Tests.Progression.Attributes;

using Emberway.Backend.Progression;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Platform;
using Emberway.Testing;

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
        bool down = true;
        OpenAndCloseBeforeAFailedRead(() => down);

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

    /// <summary>A read that fails once its page is closed says nothing over whatever the player went on to.</summary>
    [Fact]
    public void AReadThatFailsAfterThePageClosedSaysNothing()
    {
        OpenAndCloseBeforeAFailedRead(() => true);

        Game.Run(2.5);
        Assert.False(Game.ShowsText(LG.St("L_loc_attribute_request_failed")));
    }

    /// <summary>A row template without its cost box builds no row and says so once, rather than rows that fail later.</summary>
    [Fact]
    public void ARowTemplateWithoutItsCostBoxBuildsNoRow()
    {
        ArrangeCleared(1, 10);
        EnterQuietLobby();
        Game.AllowError("[UI_DiaAttUp] RewardTemplate 子节点不完整。");
        UIManager.uiManager!.CallOnceUI("MP_DiaAttUp", panel =>
        {
            // Destroyed only at the end of the frame, it would still be cloned: it is renamed.
            panel!.FindBelow("RewardTemplate")!.Find("btn_claim/KeyCost")!.Name = "Cost";
            panel.Require<UI_DiaAttUp>().InitMe();
        });
        Game.WaitFor<UI_DiaAttUp>();
        Game.Run(0.5);

        Assert.Equal(8, DiaAttUpCatalog.GetAttributeIDs().Count);
        Assert.Single(Game.LogLines, line => line.Contains("RewardTemplate 子节点不完整", StringComparison.Ordinal));
        Assert.Null(Game.Find("MP_DiaAttUp").FindBelow("Attribute_1"));
    }

    /// <summary>
    /// The button's longer words, of a read that failed and of the levels that wait for a stage, fit it in each language
    /// and window.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheButtonsWordsForAFailedReadAndForALockFitEachLanguage(string locale, string language)
    {
        Game.Arrange(call => call.Section<AttributeLevels>().levels[1] = 10);
        Game.AllowError("GetDiaAttUpData failed");
        bool down = true;
        Game.Link.Rule = call => down && call.Name == "GetDiaAttUpData" ? Fault.Unavailable : Fault.None;
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        ArrangeCleared(1, 10);
        Game.EnterLobby().Tap("Btn_DiaAttUp");
        Assert.Equal(language, Engine.Localization.Localization.Language);
        Game.WaitForTerm("L_loc_reopen");
        AssertTextsFitEachWindow<UI_DiaAttUp>("attributes_failed");

        down = false;
        Game.Tap("MP_DiaAttUp/btn_close");
        Game.Tap("Btn_DiaAttUp");
        Game.WaitUntil(() => Game.Shows("Attribute_2/KeyCost"));
        Assert.Equal(
            (LG.St("L_loc_attribute_cap_unlock_title"), LG.St("L_loc_attribute_unlock_title")),
            (Game.TextOf(Attack + "tx_lockedTitle"), Game.TextOf("Attribute_3/tx_lockedTitle")));
        AssertTextsFitEachWindow<UI_DiaAttUp>("attributes_locked");
    }

    /// <summary>
    /// Opens the page on a lobby whose reads fail while <paramref name="down"/> holds, and closes it before the page's own
    /// read answers, two seconds after it went out.
    /// </summary>
    private void OpenAndCloseBeforeAFailedRead(Func<bool> down)
    {
        ArrangeCleared(1, 10);
        Game.AllowError("GetDiaAttUpData");
        var failure = new ExecuteCloudScriptResult { Error = new ScriptError { Error = "ScriptFailure", Message = "busy" } };
        Game.Link.Impostor = sent => down() && sent.Name == "GetDiaAttUpData" ? failure : null;
        Game.EnterLobby();
        Game.Link.AnswerAfter("GetDiaAttUpData", 2);
        Game.Tap("Btn_DiaAttUp");
        Game.WaitFor<UI_DiaAttUp>();
        Game.Tap("MP_DiaAttUp/btn_close");
    }
}
