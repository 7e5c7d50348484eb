namespace Emberway.Game.Arena.Page;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>
/// Stacks the rival rows from the first one down, closing the gaps when the list would run past its bottom, and growing
/// the rows, to at most <see cref="rowGrowth"/> times their own height, when a tall window leaves room below them.
/// </summary>
public sealed class ArenaOpponentListLayout : Component
{
    public float opponentSpacing = 114.781f;

    /// <summary>How many times its own height a row may grow to fill the list; 1 keeps the rows as they are.</summary>
    public float rowGrowth = 1;

    private Node[] laidOut = [];
    private float laidOutFor = -1, rowHeight = -1;

    public float OpponentSpacing => opponentSpacing;

    /// <summary>Lays out the list's own child rows.</summary>
    public void ApplyExistingRows() => ApplyLayout([.. Node.Children.Where(child => child.HasRect)]);

    public void ApplyLayout(IReadOnlyList<Node> rows)
    {
        if (rows.Count == 0) return;
        if (!rows[0].HasRect)
        {
            Log.Error("[Arena] OpponentList 缺少有效的 Opponent_1 模板。");
            return;
        }
        laidOut = [.. rows];
        laidOutFor = Node.HasRect ? Node.Rect.Height : -1;
        var template = rows[0].Rect;
        float scale = Math.Abs(rows[0].LocalScale.Y);

        // The template's own height, before any growing of ours.
        if (rowHeight < 0) rowHeight = template.Height;
        float h = rowHeight * scale;
        float step = opponentSpacing + h;

        // The first row's top stays where it is; its place is counted for its own height.
        float top = template.AnchoredPosition.Y + (1 - template.Pivot.Y) * template.Height * scale;
        float y0 = top - (1 - template.Pivot.Y) * h;
        int s0 = rows[0].SiblingIndex;

        if (Node.HasRect && Node.Rect.Height > 0)
        {
            // The rows' places count from their anchor; the list's edges from its pivot.
            var list = Node.Rect;
            float bottom = list.Box.Y;
            float y = y0 + (template.AnchorMin.Y - list.Pivot.Y) * list.Height;
            float topGap = list.Height + bottom - (y + h * (1 - template.Pivot.Y));
            if (rows.Count >= 2)
            {
                float fit = (y - (h * template.Pivot.Y + bottom + Math.Max(0, topGap))) / (rows.Count - 1);
                if (fit > 0) step = Math.Min(step, fit);
            }

            // What the rows leave of the list below them is shared out among them, as far as they may grow.
            float room = list.Height - Math.Max(0, topGap) - rows.Count * h - (rows.Count - 1) * opponentSpacing;
            if (rowGrowth > 1 && room > 0 && step >= opponentSpacing + h)
            {
                float grown = Math.Min(h + room / rows.Count, h * rowGrowth);
                step = opponentSpacing + grown;
                h = grown;
            }
        }

        for (int i = 0; i < rows.Count; i++)
        {
            if (!rows[i].HasRect) continue;
            var rect = rows[i].Rect;
            rect.Size = new Vector2(rect.Size.X, h / Math.Max(scale, 1e-6f));
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, top - (1 - rect.Pivot.Y) * h - step * i);
            rows[i].SiblingIndex = s0 + i;
        }
    }

    /// <summary>A window of another height lays the rows out again.</summary>
    protected override void OnLateFrame()
    {
        if (laidOut.Length == 0 || !Node.HasRect || Math.Abs(Node.Rect.Height - laidOutFor) < 0.5f) return;
        if (laidOut.All(row => row.IsAlive())) ApplyLayout(laidOut);
    }
}
