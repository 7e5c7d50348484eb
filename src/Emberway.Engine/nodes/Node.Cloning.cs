using System.Collections;

namespace Emberway.Engine.Nodes;

using Emberway.Core.Assets;
using Emberway.Engine.Scenes;

public sealed partial class Node
{
    /// <summary>
    /// Copies the subtree, with its name and local values, under <paramref name="parent"/> or to the top of the active
    /// scene. References within the subtree point into the copy. An active copy is created inside this call.
    /// </summary>
    public Node Clone(Node? parent = null) => CloneAsTemplate().Enter(parent);

    /// <summary>As <see cref="Clone(Node)"/>, already standing at a world pose when its components are created.</summary>
    public Node Clone(Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = CloneAsTemplate();
        copy.LocalPosition = parent?.PointToLocal(position) ?? position;
        copy.LocalRotation = parent is null ? rotation : Quaternion.Inverse(parent.Rotation) * rotation;
        return copy.Enter(parent);
    }

    /// <summary>A copy outside every scene, in which nothing runs until it is given a parent in one.</summary>
    public Node CloneAsTemplate()
    {
        if (IsDestroyed) throw new InvalidOperationException($"{Path} is destroyed and cannot be cloned");
        var copier = new Copier();
        var copy = copier.CopyTree(this, null);
        copier.CopyMembers();
        return copy;
    }

    private Node Enter(Node? parent)
    {
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"{Path} cannot go under a destroyed node");
        Link(parent, parent is null ? Scenes.Active : parent.Scene);
        return this;
    }

    /// <summary>Copies in two passes, so that every reference has its counterpart by the time it is met.</summary>
    private sealed class Copier
    {
        private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);
        private readonly List<Component> originals = [];

        public Node CopyTree(Node from, Node? parent)
        {
            var node = new Node(from.Name, from.Active)
            {
                Layer = from.Layer,
                Parent = parent,
                localPosition = from.localPosition,
                LocalRotation = from.LocalRotation,
                LocalScale = from.LocalScale,
            };
            parent?.children.Add(node);
            copies[from] = node;
            if (from.rect is { } rect)
                node.Rect.Set(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition);

            foreach (var component in from.components)
            {
                copies[component] = node.Add((Component)Activator.CreateInstance(component.GetType())!);
                originals.Add(component);
            }
            foreach (var child in from.children) CopyTree(child, node);
            return node;
        }

        public void CopyMembers()
        {
            foreach (var original in originals) CopyMembers(original, copies[original]);
        }

        private object CopyMembers(object from, object to)
        {
            foreach (var member in Authoring.MembersOf(from.GetType())) member.Set(to, Copy(member.Get(from)));
            return to;
        }

        private object? Copy(object? value)
        {
            if (value is null or string or Enum or Asset) return value;
            var type = value.GetType();
            if (type.IsValueType)
                return type.IsPrimitive || type.Assembly == typeof(Vector2).Assembly ? value : CopyMembers(value, value);
            if (copies.TryGetValue(value, out object? known)) return known;
            if (value is IList items) return CopyItems(items);
            return Authoring.IsRecord(type) ? CopyMembers(value, copies[value] = Activator.CreateInstance(type)!) : value;
        }

        private IList CopyItems(IList items)
        {
            var copy = (IList)Activator.CreateInstance(items.GetType(), items.Count)!;
            for (int i = 0; i < items.Count; i++)
            {
                if (copy.IsFixedSize) copy[i] = Copy(items[i]);
                else copy.Add(Copy(items[i]));
            }
            return copy;
        }
    }
}
