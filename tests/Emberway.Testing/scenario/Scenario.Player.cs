namespace Emberway.Testing.Scenario;

using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;

// What a player sees and does. Names are those of Widgets.IsNamed; actions go through the engine's input.
public sealed partial class Scenario
{
    /// <summary>How long an action waits for its widget, which may still be sliding in or lie under a wait mask.</summary>
    private const double Patience = 10;

    private const int FramesInDrag = 8;

    public bool Shows(string name) => Widgets.Named(name).Any(Widgets.IsShown);

    /// <summary>Whether any label that is shown holds this text.</summary>
    public bool ShowsText(string text) =>
        Scenes.FindAll<Label>().Exists(label => Widgets.IsShown(label.Node) && label.Text.Contains(text));

    /// <summary>The node of that name, preferring one that is shown.</summary>
    public Node Find(string name) => Widgets.Named(name).OrderByDescending(Widgets.IsShown).FirstOrDefault()
        ?? throw Failure($"No node is named \"{name}\"");

    /// <summary>The text of the label on or under the node.</summary>
    public string TextOf(string name) =>
        Find(name).GetBelow<Label>(includeInactive: true)?.Text ?? throw Failure($"\"{name}\" has no label");

    /// <summary>Waits until a component of the type is shown.</summary>
    public T WaitFor<T>(double seconds = 30) where T : Component
    {
        static T? Shown() => Scenes.FindAll<T>().Find(each => Widgets.IsShown(each.Node));
        WaitUntil(() => Shown() is not null, seconds, $"a {typeof(T).Name}");
        return Shown()!;
    }

    /// <summary>Waits until the widget can be reached, scrolling to it if need be, and taps its middle.</summary>
    public void Tap(string name) => TapAt(Reach(name));

    /// <inheritdoc cref="Tap(string)"/>
    public void Tap(Node node) => TapAt(Reach(() => [node], node.Path));

    /// <inheritdoc cref="Tap(string)"/>
    public void Tap(Component widget) => Tap(widget.Node);

    /// <summary>Waits until the widget can be reached, and tells where a <see cref="WindowedProgram"/> would click it.</summary>
    public Vector2 PlaceInWindow(string name)
    {
        var share = Reach(name) / Display.Size;
        return share with { Y = 1 - share.Y };
    }

    /// <param name="point">Pixels from the bottom left of the screen.</param>
    public void TapAt(Vector2 point)
    {
        Input.MovePointer(point);
        Input.PressPointer();
        Input.ReleasePointer();
        Step();
    }

    /// <summary>
    /// Taps the widget's middle as a finger does: pressed where the frame shows it, and let go, without moving, so many
    /// seconds later, while what is on the screen may move on.
    /// </summary>
    public void Tap(string name, double heldSeconds)
    {
        Input.MovePointer(Reach(name));
        Input.PressPointer();
        Step();
        Run(heldSeconds);
        Input.ReleasePointer();
        Step();
    }

    /// <summary>Taps a text field and replaces what it holds.</summary>
    public void Type(string name, string text)
    {
        Tap(name);
        if (InputField.Focused is null) throw Failure($"\"{name}\" is no text field");
        Input.PressKey(Key.SelectAll);
        Input.PressKey(Key.Backspace);
        Input.Type(text);
        Step();
    }

    /// <summary>Turns the wheel with the pointer over that spot; positive notches show what lies above.</summary>
    /// <param name="point">Pixels from the bottom left of the screen.</param>
    public void WheelAt(Vector2 point, float notches)
    {
        Input.MovePointer(point);
        Input.Scroll(notches);
        Step();
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Step();
    }

    /// <summary>Presses the widget's middle, moves by so many pixels (y up) over a few frames, and lets go.</summary>
    public void Drag(string name, Vector2 distance) => DragAt(Reach(name), distance);

    /// <inheritdoc cref="Drag(string, Vector2)"/>
    /// <param name="start">Pixels from the bottom left of the screen.</param>
    public void DragAt(Vector2 start, Vector2 distance)
    {
        Input.MovePointer(start);
        Input.PressPointer();
        for (int frame = 1; frame <= FramesInDrag; frame++)
        {
            Input.MovePointer(start + distance * frame / FramesInDrag);
            Step();
        }
        Input.ReleasePointer();
        Step();
    }

    private Vector2 Reach(string name) => Reach(() => Widgets.Named(name), name);

    private Vector2 Reach(Func<IEnumerable<Node>> candidates, string name)
    {
        Node? target = null;
        if (RunUntil(() => (target = FirstReachable(candidates())) is not null, Patience)) return Canvases.ScreenCenter(target!);

        string reason = candidates().FirstOrDefault(Widgets.IsShown) is { } shown
            ? $"a press on it lands on {Canvases.HitTest(Canvases.ScreenCenter(shown))?.Path ?? "nothing"}"
            : candidates().Any() ? "it is hidden" : "no node has that name";
        throw Failure($"\"{name}\" cannot be reached: {reason}");
    }

    private static Node? FirstReachable(IEnumerable<Node> candidates)
    {
        var shown = candidates.Where(Widgets.IsShown).ToList();
        if (shown.Find(Widgets.IsReachable) is { } reachable) return reachable;
        if (shown is [var first, ..] && first.GetAbove<ScrollView>() is { } view && first.IsWithin(view.Content))
            view.ScrollTo(first);
        return null;
    }
}
