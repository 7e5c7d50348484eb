/*
 * Puts one of five localised tips into the label per call, filling the list when it is empty and
 * starting over after the fifth.
 */
namespace Emberway.Game.Session;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Game.Presentation.Language;

/// <summary>Cycles the loading screen's tips. The screen's animation calls <see cref="ShowNext"/>.</summary>
public sealed class LoginLoadBarAction : Component
{
    private const int TipCount = 5;

    public Label tx_des = null!;

    private readonly List<string> listS = [];
    private int _id;

    /// <summary>
    /// Stores the looked-up texts, so a later language change shows only after another call.
    /// </summary>
    public void AwakeInList()
    {
        listS.Clear();
        listS.AddRange(Enumerable.Range(1, TipCount).Select(number => LG.St($"L_loadingtip_{number}")));
    }

    public void ShowNext()
    {
        if (listS.Count == 0)
            AwakeInList();
        tx_des.Text = listS[_id];
        _id = (_id + 1) % TipCount;
    }
}
