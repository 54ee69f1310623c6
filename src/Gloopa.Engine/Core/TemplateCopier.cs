/*
 * Copying runs in passes over one shared identity map from each source object, transform and
 * component to its copy. CopyTree builds the whole tree and fills the map, Copy then redirects the
 * reference fields, runs the OnCopied hooks and finally wakes the tree. Redirecting has to wait
 * for the full map, because a component may refer to a sibling or child that is copied after it.
 */
using System.Reflection;

namespace Gloopa.Engine.Core;

/// <summary>
/// Copies a tree of scene objects with their components. Field values are copied as they are, except
/// references to objects, transforms and components inside the copied tree, which are pointed at their copies.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> ReferenceFieldsByType = new();

    public static SceneObject Copy(SceneObject source, Transform? parent)
    {
        var runtime = source.Runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Source, Component Copy)>();

        var root = CopyTree(source, parent, map, copies, isRoot: true);
        // Copying a live "Crate(Clone)" keeps that name instead of growing a second suffix; a
        // template gets the suffix whatever its name.
        root.Name = source.IsTemplate || !source.Name.EndsWith("(Clone)", StringComparison.Ordinal)
            ? source.Name + "(Clone)"
            : source.Name;

        foreach (var (_, copy) in copies)
        {
            foreach (var field in ReferenceFields(copy.GetType()))
            {
                var value = field.GetValue(copy);
                // A value missing from the map lies outside the copied tree, so the copy goes on
                // sharing it with the source.
                if (value is not null && map.TryGetValue(value, out var mapped))
                {
                    field.SetValue(copy, mapped);
                }
            }
        }
        foreach (var (src, copy) in copies)
        {
            // Runs before waking, so OnCopied sees redirected fields and precedes OnCreated; an
            // exception is logged and the next copies still get their hook.
            runtime.Components.Call(copy, c => c.OnCopied(src), "OnCopied");
        }
        if (root.ActiveInHierarchy && !runtime.Scenes.IsBuilding(root))
        {
            root.WakeTree();
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<object, object> map,
        List<(Component, Component)> copies, bool isRoot)
    {
        // Only the root registers with a scene; children find theirs through the root.
        var copy = isRoot ? new SceneObject(source.Name) : SceneObject.CreateDetachedCopyShell(source);
        copy.SetActiveSilently(source.ActiveSelf);
        if (isRoot)
        {
            if (parent is not null)
            {
                copy.Transform.SetParent(parent, keepWorld: false);
            }
        }
        else
        {
            copy.Transform.SetParentWithoutHooks(parent!);
        }
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A destroyed component gets no map entry either, so fields referring to it are left
            // unchanged.
            if (components[i].IsDestroyed)
            {
                continue;
            }
            var c = components[i].CloneForCopy();
            // Unlike AddComponent, this attaches without waking, which keeps hooks from running on
            // a half-built tree.
            copy.AddCopiedComponent(c);
            map[components[i]] = c;
            copies.Add((components[i], c));
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            CopyTree(source.Transform.GetChild(i).SceneObject, copy.Transform, map, copies, isRoot: false);
        }
        return copy;
    }

    private static FieldInfo[] ReferenceFields(Type type)
    {
        lock (ReferenceFieldsByType)
        {
            if (ReferenceFieldsByType.TryGetValue(type, out var fields))
            {
                return fields;
            }
            var list = new List<FieldInfo>();
            // Reflection omits a base class's private fields when asked for a derived type, so
            // each level is read separately, stopping before Component's own fields.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    if (ft == typeof(SceneObject) || ft == typeof(Transform) || typeof(Component).IsAssignableFrom(ft) || ft == typeof(object))
                    {
                        list.Add(f);
                    }
                }
            }
            fields = list.ToArray();
            ReferenceFieldsByType[type] = fields;
            return fields;
        }
    }
}
