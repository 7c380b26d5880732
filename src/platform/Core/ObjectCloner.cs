/*
 * Duplicates an object tree in two passes that share one map from each source object to its copy.
 * CopyTree builds the objects, transforms and components while the copy is switched off, filling
 * the map as it goes. Remap then rewrites the fields of the copied components through that map,
 * and only after that does Clone switch the copy on, so Awake and OnEnable see finished
 * references.
 */
using System.Collections;
using System.Reflection;

namespace Platform.Core;

/// <summary>
/// Copies a game object with its children and components. Component fields are copied as they are;
/// references to objects inside the copied hierarchy are pointed at their copies.
/// </summary>
internal static class ObjectCloner
{
    internal static GameObject Clone(GameObject original, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, map);
        // Waits for the full map, because a component may refer to an object that CopyTree reaches
        // later. Transforms are left out: their parent and children were already linked by
        // SetParent.
        foreach (var (source, target) in map.ToArray())
            if (source is Component and not Transform) Remap((Component)target, map);
        // Components were attached while the copy was off; switching it on delivers their calls.
        if (original.activeSelf) copy.SetActive(true);
        return copy;
    }

    static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(source.name) { tag = source.tag, layer = source.layer };
        // Switched off while it holds only its transform, so no component calls result and those
        // attached below stay silent.
        go.SetActive(false);
        map[source] = go;
        map[source.transform] = go.transform;
        // Parented with local values kept; the source's local pose is then written, so the copy
        // sits under the new parent as the source sits under its own.
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = source.transform.localPosition;
        go.transform.localRotation = source.transform.localRotation;
        go.transform.localScale = source.transform.localScale;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var clone = (Component)component.CopyForClone();
            // The copied flags describe the source's past calls; clearing them lets the copy get
            // its own Awake, OnEnable and start.
            clone.awoken = false;
            if (clone is Behaviour b) { b.started = false; b.enableCalled = false; }
            clone.gameObject = go;
            go.AttachInactive(clone);
            map[component] = clone;
        }
        foreach (var child in source.transform.Children)
        {
            var childCopy = CopyTree(child.gameObject, go.transform, map);
            // Restores the child's own flag without any calls, as the parent copy above it is
            // still off.
            if (child.gameObject.activeSelf) childCopy.SetActive(true);
        }
        return go;
    }

    static void Remap(Component target, Dictionary<EngineObject, EngineObject> map)
    {
        // DeclaredOnly lists one class at a time, so the walk up the base types is what reaches
        // inherited private fields. It stops before Component, leaving the owner set by CopyTree
        // alone.
        for (var type = target.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly && field.FieldType.IsValueType) continue;
                var value = field.GetValue(target);
                switch (value)
                {
                    // A reference to something outside the copied tree has no map entry and stays
                    // pointed at the same object.
                    case EngineObject obj when map.TryGetValue(obj, out var mapped):
                        field.SetValue(target, mapped);
                        break;
                    case EngineObject[] array:
                        // Copied even when no item is mapped, so that the clone and its source do
                        // not share one array; the list case below does the same.
                        var arrayCopy = (EngineObject[])array.Clone();
                        for (int i = 0; i < arrayCopy.Length; i++)
                            if (arrayCopy[i] is { } item && map.TryGetValue(item, out var m)) arrayCopy[i] = m;
                        field.SetValue(target, arrayCopy);
                        break;
                    case IList list when value.GetType().IsGenericType && typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]):
                        var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var item in list)
                            listCopy.Add(item is EngineObject e && map.TryGetValue(e, out var mi) ? mi : item);
                        field.SetValue(target, listCopy);
                        break;
                }
            }
        }
    }
}
