using System.Text;

namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;

/// <summary>A text that the player edits, shown in a label under a clipper. If the label wraps, Enter starts a line.</summary>
public sealed partial class InputField : Control, IDragHandler
{
    private const int LongestText = 4000;
    private const float BlinkSeconds = 1, CaretWidth = 4;

    private static readonly List<InputField> Running = [];
    private static readonly Color SelectionColor = new(0.3f, 0.7f, 1, 0.45f);

    [Authored] private string text = "";

    private int caret, anchor;
    private double caretMovedAt;

    /// <summary>The field that takes the keyboard.</summary>
    public static InputField? Focused { get; private set; }

    [Authored] public Label Label { get; set; } = null!;

    /// <summary>Shown while the text is empty.</summary>
    [Authored] public Node? Placeholder { get; set; }

    [Authored] public int MaxLength { get; set; } = LongestText;

    [Authored]
    public bool Password
    {
        get;
        set
        {
            field = value;
            Show();
        }
    }

    [Authored] public Signal<string> Changed { get; set; } = new();

    /// <summary>Raised when the field loses the focus, by Enter or otherwise.</summary>
    [Authored] public Signal<string> EditEnded { get; set; } = new();

    /// <summary>Raised by Enter, after the edit has ended.</summary>
    [Authored] public Signal<string> Submitted { get; set; } = new();

    public bool IsFocused => Focused == this;

    public string Text
    {
        get => text;
        set
        {
            string before = text;
            SetSilently(value);
            if (text != before) Changed.Invoke(text);
        }
    }

    /// <summary>The number of characters before the caret. Setting it drops the selection.</summary>
    public int Caret
    {
        get => caret;
        set => Select(value, value);
    }

    internal override CursorShape Cursor => Answers ? CursorShape.Text : CursorShape.Arrow;

    private int Length => Count(text);

    /// <summary>Sets the text as it is, and tells no listener.</summary>
    public void SetSilently(string? value)
    {
        text = value ?? "";
        Show();
    }

    public void Select(int from, int to)
    {
        (anchor, caret) = (Math.Clamp(from, 0, Length), Math.Clamp(to, 0, Length));
        caretMovedAt = Clock.RealTime;
        Label.Reveal(IsFocused ? caret : 0);
    }

    /// <summary>Takes the keyboard, with the caret at the end.</summary>
    public void Focus()
    {
        if (IsFocused || !Answers) return;
        Focused?.Blur();
        Focused = this;
        Label.Editor = this;
        Caret = Length;
    }

    /// <summary>Gives up the keyboard, if it has it.</summary>
    public void Blur()
    {
        if (!IsFocused) return;
        Focused = null;
        Label.Editor = null;
        Caret = caret;
        EditEnded.Invoke(text);
    }

    void IDragHandler.OnDrag(Pointer pointer)
    {
        if (IsFocused) Select(anchor, CaretUnder(pointer));
    }

    [StartupHook]
    private static void ResetStatics()
    {
        Running.Clear();
        Focused = null;
    }

    internal void DrawCaret(Painter painter)
    {
        for (int i = Selection.Start; i < Selection.End; i++) painter.Fill(Label.CharacterBox(i), SelectionColor);
        if ((Clock.RealTime - caretMovedAt) % BlinkSeconds > BlinkSeconds * 0.6) return;
        painter.Fill(Label.CaretBox(caret).Inset(new Margins(-CaretWidth / 2, 0, -CaretWidth / 2, 0)), Label.Color);
    }

    internal override void ShowFeedback(ref float shift, ref Rgba wash) { }

    protected override void OnEnable()
    {
        Running.Add(this);
        Show();
    }

    protected override void OnFrame()
    {
        if (IsFocused && !IsOffered) Blur();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Running.Remove(this);
        Blur();
    }

    protected override void OnPress(Pointer pointer)
    {
        int index = CaretUnder(pointer);
        Focus();
        Caret = index;
    }

    /// <summary>A field on a parked or hidden panel still runs, but must not take what the player types.</summary>
    private bool IsOffered => Answers && Node.LocalToWorld.M11 != 0 && Node.GetAbove<Canvas>() is { Enabled: true };

    private static int Count(string characters)
    {
        int count = 0;
        foreach (Rune _ in characters.EnumerateRunes()) count++;
        return count;
    }

    private int CaretUnder(Pointer pointer) => Label.CaretAt(Canvases.ScreenToLocal(Label.Node, pointer.Position));

    private void Show()
    {
        if (!IsActiveAndEnabled) return;
        (Label.Rich, Label.MinFontSize) = (false, Label.FontSize);
        Label.Text = Password ? new string('●', Length) : text.Replace('\r', ' ');
        Placeholder.OrNull()?.SetActive(text.Length == 0);
        Select(anchor, caret);
    }
}
