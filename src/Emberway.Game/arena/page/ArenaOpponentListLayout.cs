namespace Emberway.Game.Arena.Page;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;

/// <summary>Stacks the rival rows from the first one down, closing the gaps when the list would run past its bottom.</summary>
public sealed class ArenaOpponentListLayout : Component
{
    public float opponentSpacing = 114.781f;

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
        var template = rows[0].Rect;
        float h = template.Height * Math.Abs(rows[0].LocalScale.Y);
        float step = opponentSpacing + h;
        float y0 = template.AnchoredPosition.Y;
        int s0 = rows[0].SiblingIndex;

        if (rows.Count >= 2 && Node.HasRect && Node.Rect.Height > 0)
        {
            // The rows' places count from their anchor; the list's edges from its pivot.
            var list = Node.Rect;
            float bottom = list.Box.Y;
            float y = y0 + (template.AnchorMin.Y - list.Pivot.Y) * list.Height;
            float topGap = list.Height + bottom - (y + h * (1 - template.Pivot.Y));
            float fit = (y - (h * template.Pivot.Y + bottom + Math.Max(0, topGap))) / (rows.Count - 1);
            if (fit > 0) step = Math.Min(step, fit);
        }

        for (int i = 0; i < rows.Count; i++)
        {
            if (!rows[i].HasRect) continue;
            var rect = rows[i].Rect;
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y0 - step * i);
            rows[i].SiblingIndex = s0 + i;
        }
    }
}
