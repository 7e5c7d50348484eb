using System.Text;

namespace Emberway.Engine.UI.Controls;

using Emberway.Engine.Input;
using Emberway.Engine.Text;

public sealed partial class InputField
{
    private (int Start, int End) Selection => (Math.Min(anchor, caret), Math.Max(anchor, caret));

    internal static void HandleKey(Key key, bool shift)
    {
        if (key == Key.Tab) FocusNext(shift ? -1 : 1);
        else Focused?.Edit(key, shift);
    }

    private int Limit => MaxLength > 0 ? MaxLength : LongestText;

    /// <summary>Replaces the selection with as much of a text as fits, without its control characters.</summary>
    internal void Insert(string typed)
    {
        var (start, end) = Selection;
        Replace(start, end, [.. Typeable(typed).Take(Limit - Length + end - start)]);
    }

    /// <summary>
    /// What the field would hold of a text typed in place of all it holds: as much as fits, without its control characters.
    /// For text that comes from elsewhere than the keyboard, which the field's length must bound all the same.
    /// </summary>
    public string Fit(string text) => string.Concat(Typeable(text).Take(Limit));

    private IEnumerable<Rune> Typeable(string text) =>
        text.EnumerateRunes().Where(rune => !Rune.IsControl(rune) || (rune.Value == '\n' && Label.Wrap));

    /// <summary>Goes through the fields that the player can reach, in reading order.</summary>
    private static void FocusNext(int step)
    {
        var fields = Running.Where(field => field.IsFocused || field.IsUncovered())
            .OrderByDescending(field => MathF.Round(Canvases.ScreenCenter(field.Node).Y))
            .ThenBy(field => Canvases.ScreenCenter(field.Node).X)
            .ToList();
        if (fields.Count == 0) return;

        var next = Focused is null ? fields[0] : fields[(fields.IndexOf(Focused) + step + fields.Count) % fields.Count];
        next.Focus();
        next.Select(0, next.Length);
    }

    private bool IsUncovered() => Answers && Canvases.HitTest(Canvases.ScreenCenter(Node))?.GetAbove<InputField>() == this;

    private void Edit(Key key, bool shift)
    {
        var (start, end) = Selection;
        bool collapses = start != end && !shift;
        switch (key)
        {
            case Key.Backspace: Replace(start == end ? Math.Max(0, start - 1) : start, end, []); break;
            case Key.Delete: Replace(start, start == end ? Math.Min(Length, end + 1) : end, []); break;
            case Key.Left: MoveCaret(collapses ? start : caret - 1, shift); break;
            case Key.Right: MoveCaret(collapses ? end : caret + 1, shift); break;
            case Key.Home: MoveCaret(0, shift); break;
            case Key.End: MoveCaret(Length, shift); break;
            case Key.SelectAll: Select(0, Length); break;
            case Key.Escape: Blur(); break;
            case Key.Enter when Label.Wrap: Insert("\n"); break;
            case Key.Enter:
                Blur();
                Submitted.Invoke(text);
                break;
        }
    }

    private void MoveCaret(int to, bool selects) => Select(selects ? anchor : to, to);

    private void Replace(int start, int end, Rune[] inserted)
    {
        Rune[] before = [.. text.EnumerateRunes()];
        anchor = caret = start + inserted.Length;
        Text = string.Concat<Rune>([.. before[..start], .. inserted, .. before[end..]]);
    }
}
