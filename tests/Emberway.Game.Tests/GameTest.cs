using System.Text.RegularExpressions;

namespace Emberway.Game.Tests;

using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Game.Session.Client;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>A test with one <see cref="Scenario"/>, which is made on first use and ends with the test.</summary>
public abstract class GameTest(double frameTime = 1.0 / 30) : IDisposable
{
    private Scenario? scenario;

    protected Scenario Game { get => scenario ??= new Scenario { FrameTime = frameTime }; set => scenario = value; }

    public virtual void Dispose()
    {
        scenario?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs until the condition holds, and tells how many seconds that took.</summary>
    protected double SecondsUntil(Func<bool> condition, double seconds = 30)
    {
        double start = Clock.RealTime;
        Game.WaitUntil(condition, seconds);
        return Clock.RealTime - start;
    }

    /// <summary>
    /// Sends a read of the pets that the server answers at once but whose reply the link holds back for up to 12 s, so
    /// that what is paid meanwhile meets a read answered before it. Returns whether that reply has come in.
    /// </summary>
    protected Func<bool> SendAPetsReadAnsweredBeforeWhatFollows()
    {
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetPetCollectionData", Fault.Delay);
        bool delivered = false, answered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "GetPetCollectionData";
        PlayFabManager.me!.BeginPetCollectionLoginSession(b_clearSavedOperations: false);
        PlayFabManager.me.Server_GetPetCollectionData((_, _) => answered = true);
        Game.WaitUntil(() => delivered);
        return () => answered;
    }

    /// <summary>The four languages, as the device's locale that chooses each.</summary>
    public static TheoryData<string, string> Languages => new()
    {
        { "en-US", Localization.English },
        { "zh-CN", Localization.SimplifiedChinese },
        { "zh-TW", Localization.TraditionalChinese },
        { "ko-KR", Localization.Korean },
    };

    /// <summary>
    /// In a narrow, a tall and a wide window and the smallest that the desktop allows: each text shown on the page fits, with
    /// no term or placeholder left in it.
    /// Photographs each as "NAME_LANGUAGE_WIDTHxHEIGHT", the language without blanks or brackets.
    /// </summary>
    protected void AssertTextsFitEachWindow<TPage>(string name)
        where TPage : Component
    {
        foreach (var (width, height) in ((int, int)[])[(540, 960), (720, 1400), (900, 960), (360, 640)])
        {
            Display.Resize(width, height);
            Game.Run(1);
            AssertShownTextsFit<TPage>();
            Game.Photograph($"{name}_{Regex.Replace(Localization.Language, @"\W", "")}_{width}x{height}");
        }
    }

    /// <inheritdoc cref="AssertShownTextsFit(Func{Node, bool})"/>
    protected static void AssertShownTextsFit<TPage>()
        where TPage : Component => AssertShownTextsFit(node => node.GetAbove<TPage>() is not null);

    /// <summary>
    /// Some label is shown that <paramref name="onPage"/> takes, and each such label fits and shows no term, placeholder
    /// or number format left unfilled.
    /// </summary>
    protected static void AssertShownTextsFit(Func<Node, bool> onPage)
    {
        var labels = Scenes.FindAll<Label>().Where(label => Widgets.IsShown(label.Node) && onPage(label.Node)).ToList();
        Assert.NotEmpty(labels);
        Assert.Empty(labels.Where(label => label.Overflows || Regex.IsMatch(label.Text, @"\bL_\w+|\{\d\}|\[f\d\]"))
            .Select(label => $"{label.Node.Name}: {label.Text}"));
    }
}
