/*
 * Copies an object tree in two passes that share a map from each original to its copy, keyed by
 * reference. CopyTree first builds the objects, transforms and components, filling the map as it
 * goes. Clone then runs CopyFields over the mapped components, and CopyValue decides for each
 * value whether to redirect, duplicate or share it. The fields must come second, because a
 * reference can only be redirected once its target is in the map.
 */
using System.Collections;

namespace Tilewright.Engine;

/// <summary>
/// Deep copies of object trees. Tunable fields are copied; references to objects and components inside the copied tree
/// point into the copy, references outside it stay as they were; lists and plain data records are copied, not shared.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, World world)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, world, map);
        // A field may point to a component further down the tree, so this waits for the finished
        // map. The field pass only reads the map, which keeps this enumeration valid.
        foreach (var (source, target) in map)
        {
            if (source is Component from)
            {
                CopyFields(from, (Component)target, map);
            }
        }

        return copy;
    }

    private static GameObject CopyTree(GameObject source, World world, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name, world) { Tag = source.Tag };
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed)
            {
                // With no map entry, a copied field that refers to this component keeps the
                // original reference.
                continue;
            }

            var clone = ComponentInfo.Get(component.GetType()).Create();
            clone.Enabled = component.Enabled;
            copy.AttachComponent(clone);
            map[component] = clone;
        }

        foreach (var child in source.Transform.Children)
        {
            // The child already has its local values, so they are kept as they are: a child at
            // local (1, 0, 0) stays there under the copied parent.
            CopyTree(child.GameObject, world, map).Transform.SetParent(copy.Transform, keepWorld: false);
        }

        return copy;
    }

    /// <summary>
    /// Fields that SerializedFields does not list keep whatever the new instance was created with.
    /// </summary>
    private static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var field in SerializedFields.Of(from.GetType()))
        {
            field.SetValue(to, CopyValue(field.GetValue(from), field.FieldType, map));
        }
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Transform or Component:
                // A reference to a copied child becomes the child's copy; one to an object
                // elsewhere in the world misses the map and is returned unchanged.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        if (type.IsArray)
        {
            var array = (Array)value;
            var element = type.GetElementType()!;
            var result = Array.CreateInstance(element, array.Length);
            for (var i = 0; i < array.Length; i++)
            {
                result.SetValue(CopyValue(array.GetValue(i), element, map), i);
            }

            return result;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value)
            {
                list.Add(CopyValue(item, element, map));
            }

            return list;
        }

        if (value is IDictionary dictionary)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            var valueType = type.IsGenericType ? type.GetGenericArguments()[^1] : typeof(object);
            foreach (DictionaryEntry entry in dictionary)
            {
                // Keys are reused as they are; only the values go through CopyValue.
                copy[entry.Key] = CopyValue(entry.Value, valueType, map);
            }

            return copy;
        }

        if (SerializedFields.IsPlainData(type))
        {
            // nonPublic lets a record with a private parameterless constructor be created; its
            // listed fields are then overwritten.
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            CopyFields(value, record, map);
            return record;
        }

        // Shared assets (meshes, clips, pictures) and anything else are shared, not copied.
        _ = declared;
        return value;
    }
}
