namespace Emberway.Testing.Soak;

using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Store.Pages;
using Emberway.Testing.Scenario;

/// <summary>
/// A page of the lobby that the soak visits now and then in a storm, beside the feature player. A visit runs a frame a step,
/// on the clock that <see cref="Tick"/> counts, and yields false once it has given up or ended.
/// </summary>
public abstract class PageVisits
{
    /// <summary>How long a step of a visit waits, unless it says otherwise, for what it looks for.</summary>
    protected const double LongestStepSeconds = 10;

    private IEnumerator<bool>? visit;

    /// <summary>The store's page shows, opened by a visit or by the feature player.</summary>
    public static bool IsStoreShown => Scenes.FindAll<UI_Store>().Exists(store => Widgets.IsShown(store.Node));

    /// <summary>Seconds of storm, counted a frame at a time.</summary>
    protected double Seconds { get; private set; }

    /// <summary>A visit is under way.</summary>
    protected bool IsVisiting => visit is not null;

    /// <summary>Counts a frame of the storm.</summary>
    protected void Tick(double frameTime) => Seconds += frameTime;

    /// <summary>
    /// Takes the next step of the visit under way, or of the one that <paramref name="begin"/> starts when none is, if it
    /// starts one; a visit that has ended is forgotten.
    /// </summary>
    protected void Continue(Func<IEnumerator<bool>?> begin)
    {
        visit ??= begin();
        if (visit is not null && (!visit.MoveNext() || !visit.Current)) visit = null;
    }

    /// <summary>The game left the lobby: whatever the visit was doing there is over.</summary>
    protected void Abandon() => visit = null;

    /// <summary>Waits a frame a step until the condition holds, or for at most that long.</summary>
    protected IEnumerable<bool> Until(Func<bool> condition, double most = LongestStepSeconds)
    {
        for (double end = Seconds + most; !condition() && Seconds < end;) yield return true;
    }

    /// <summary>Scrolls the page that holds the button until a press would reach it, a frame a step, for at most a step.</summary>
    protected IEnumerable<bool> ScrollTo(Node button)
    {
        for (double end = Seconds + LongestStepSeconds; !Widgets.IsReachable(button) && Seconds < end;)
        {
            button.GetAbove<ScrollView>()?.ScrollTo(button);
            yield return true;
        }
    }
}
