using System.Globalization;

namespace Emberway.Game.Presentation.Widgets;

using Emberway.Engine.Nodes;

/// <summary>Lists whose rows are clones of a template, made as they are first needed and reused after.</summary>
public static class TemplateClones
{
    /// <summary>Clones the template below the parent until the list holds <paramref name="count"/>, named prefix 1, prefix 2 and on.</summary>
    public static void Grow<T>(List<T> rows, T template, Node parent, int count, string namePrefix, bool active) where T : Component
    {
        while (rows.Count < count)
        {
            var row = template.Node.Clone(parent).Get<T>()!;
            row.Node.Name = namePrefix + (rows.Count + 1).ToString(CultureInfo.InvariantCulture);
            row.Node.SetActive(active);
            rows.Add(row);
        }
    }
}
