/*
 * Turns a parsed content file into game objects in a World: a list of scene roots, or the single
 * root of a template. One recursive pass makes the objects: BuildObject creates or clones, Apply
 * writes the members a node states, and TryConvert produces field values. References wait in a
 * queue during that pass, because their targets may not exist yet, and ResolveReferences sets them
 * at the end with scope as the top level. Content mistakes go to the shared errors list while the
 * build carries on. A scene node must pass IsScene before BuildSceneInSteps gets it.
 */
using System.Collections.Frozen;
using System.Collections;
using System.Numerics;

namespace Tilewright.Engine;

/// <summary>
/// Builds the objects of one content file. An object is written as
/// <c>{ "name", "template", "tag", "active", "position", "rotation", "scale", "components": [{ "type", fields… }], "children": [] }</c>;
/// an instance of a template states only what differs: components of a type the template has are changed in place,
/// children with a name the template has are changed in place, anything else is added.
/// References to objects and components are paths: <c>"Child/Grandchild"</c> and <c>"../Sibling"</c> from the object that
/// holds the field, <c>"/Top/Child"</c> from the top of the file, <c>"template:Name"</c> for a template.
/// </summary>
internal sealed class ContentBuild
{
    private const string TemplatePrefix = "template:";

    private static readonly FrozenSet<string> ObjectKeys = new[]
    {
        "name", "template", "tag", "active", "position", "rotation", "scale", "components", "children",
    }.ToFrozenSet(StringComparer.Ordinal);

    private readonly ContentLibrary library;
    private readonly World world;
    private readonly string file;
    private readonly List<ContentError> errors;
    /// <summary>
    /// Names of templates under construction, as Resolve treats them. This class only reads the set
    /// and hands it on to the library, so nested template builds see the same one.
    /// </summary>
    private readonly HashSet<string> building;
    /// <summary>
    /// Filled by TryConvert, emptied by ResolveReferences. Each entry carries its own setter, so
    /// the target can be a component field, a list slot, a dictionary entry or a record member.
    /// </summary>
    private readonly List<PendingReference> references = new();
    /// <summary>
    /// The line of the node last applied to each object. Objects that come along inside a cloned
    /// template get an entry only if the file changes them by name. Keys compare by identity, so
    /// two objects never share an entry.
    /// </summary>
    private readonly Dictionary<GameObject, int> lines = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The top-level objects that paths starting with "/" search. It must be set before
    /// ResolveReferences runs; until then it is empty and such a path finds nothing.
    /// </summary>
    private IReadOnlyList<GameObject> scope = Array.Empty<GameObject>();

    public ContentBuild(ContentLibrary library, World world, string file, List<ContentError> errors, HashSet<string> building)
    {
        this.library = library;
        this.world = world;
        this.file = file;
        this.errors = errors;
        this.building = building;
    }

    public IReadOnlyDictionary<GameObject, int> Lines => lines;

    public ContentNode? ReadFile(string path)
    {
        try
        {
            // Refused before it is read: a file of gigabytes must not be pulled into memory to learn it is too big.
            var length = new FileInfo(path).Length;
            if (length > ContentNode.MaxLength)
            {
                Fail(1, "", "", $"the file is {length} bytes, more than the {ContentNode.MaxLength} a content file may have");
                return null;
            }

            return ContentNode.Parse(File.ReadAllText(path));
        }
        catch (ContentSyntaxException e)
        {
            Fail(e.Line, "", "", e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(1, "", "", $"cannot read the file: {e.Message}");
        }

        return null;
    }

    /// <summary>
    /// Builds the whole scene in one go. Null means the node is not a scene; faults inside single
    /// objects still give a list, without the objects that could not be built.
    /// </summary>
    public IReadOnlyList<GameObject>? BuildScene(ContentNode node)
    {
        if (!IsScene(node))
        {
            return null;
        }

        var roots = new List<GameObject>();
        // The iterator does its work only while it is enumerated, so the empty loop is what builds
        // the scene. Stopping early would leave the references unset, since they are resolved in
        // the last step.
        foreach (var _ in BuildSceneInSteps(node, roots))
        {
        }

        return roots;
    }

    /// <summary>
    /// Builds a scene a piece at a time into <paramref name="roots"/>, yielding how far it has come (0 … 1) after each
    /// piece: first every template the scene names that is not built yet, one at a time, then each top-level object
    /// with each of its children apart, then the references. The objects come out as <see cref="BuildScene"/> makes them.
    /// </summary>
    /// <remarks><paramref name="node"/> is a scene file that <see cref="IsScene"/> accepted.</remarks>
    public IEnumerable<float> BuildSceneInSteps(ContentNode node, List<GameObject> roots)
    {
        var objects = node["objects"]!;
        var named = new List<string>();
        // Only names written in this file are collected. Templates that those templates use in
        // turn are not counted as pieces of their own.
        CollectTemplateNames(objects, named, new HashSet<string>(StringComparer.Ordinal));
        // One piece for each template name, one for each top-level object and one for the
        // references. With 2 templates and 3 objects there are 6 pieces: progress stands at 2/6
        // after the templates, 5/6 after the last object, and ends at 1.
        var pieces = named.Count + objects.Items.Count + 1;
        var done = 0;
        foreach (var name in named)
        {
            // Built ahead into the world's cache, faults and all; the object that uses it reports them, as before.
            if (!library.IsTemplateBuilt(world, name))
            {
                library.GetTemplate(world, name, new List<ContentError>(), building);
                yield return (float)++done / pieces;
            }
            else
            {
                // A template that is already built still counts as a finished piece, otherwise the
                // progress would fall short of the total. There is no yield because no work was
                // done.
                done++;
            }
        }

        var children = new List<(GameObject Parent, ContentNode Item, string Path)>();
        foreach (var item in objects.Items)
        {
            children.Clear();
            // The object gets its other members now, while its children are only listed, so that
            // each child can be a step of its own. Deeper levels are not split: a child is built
            // with everything below it in one step.
            var built = BuildObject(item, "", null, children);
            if (built != null)
            {
                roots.Add(built);
            }

            foreach (var (parent, child, path) in children)
            {
                ApplyChild(parent, child, path);
                // The count does not rise for a child, so the same fraction is yielded again.
                // These yields hand control back between children; the object as a whole counts
                // once, below.
                yield return (float)done / pieces;
            }

            yield return (float)++done / pieces;
        }

        // Every root has to exist before this point, because a reference in the first object may
        // name the last one.
        scope = roots;
        ResolveReferences();
        yield return 1f;
    }

    /// <summary>Whether the file holds a scene; what is wrong with it is reported.</summary>
    public bool IsScene(ContentNode node)
    {
        if (node.Kind != ContentKind.Object)
        {
            Fail(node.Line, "", "", "a scene file holds an object with an \"objects\" array");
            return false;
        }

        foreach (var (key, value) in node.Members)
        {
            if (key != "objects")
            {
                Fail(value.Line, "", key, $"unknown member \"{key}\" (a scene has only \"objects\")");
            }
        }

        var objects = node["objects"];
        if (objects == null || objects.Kind != ContentKind.Array)
        {
            Fail(node.Line, "", "objects", "a scene needs an \"objects\" array");
            return false;
        }

        return true;
    }

    // Every template a file names, as an object's template or as a "template:" reference, in the order they first appear.
    private static void CollectTemplateNames(ContentNode node, List<string> names, HashSet<string> seen)
    {
        switch (node.Kind)
        {
            case ContentKind.Object:
                foreach (var (key, value) in node.Members)
                {
                    if (key == "template" && value.Kind == ContentKind.String)
                    {
                        if (seen.Add(value.Text))
                        {
                            names.Add(value.Text);
                        }
                    }
                    else
                    {
                        CollectTemplateNames(value, names, seen);
                    }
                }

                break;
            case ContentKind.Array:
                foreach (var item in node.Items)
                {
                    CollectTemplateNames(item, names, seen);
                }

                break;
            case ContentKind.String when node.Text.StartsWith(TemplatePrefix, StringComparison.Ordinal):
                // "template:Crate" is collected as "Crate", the same name an object would give in
                // its "template" member.
                var name = node.Text[TemplatePrefix.Length..];
                if (seen.Add(name))
                {
                    names.Add(name);
                }

                break;
        }
    }

    /// <summary>
    /// The name serves as the root's name when the node states none. The root alone becomes the
    /// scope, so a path such as "/Crate/Lid" inside a template starts at that template's own root,
    /// not at a scene.
    /// </summary>
    public GameObject? BuildTemplate(ContentNode node, string name)
    {
        var root = BuildObject(node, "", name);
        if (root != null)
        {
            scope = new[] { root };
            ResolveReferences();
        }

        return root;
    }

    /// <param name="laterChildren">When given, the object's children are left to the caller, listed here in order.</param>
    private GameObject? BuildObject(ContentNode node, string parentPath, string? defaultName, List<(GameObject Parent, ContentNode Item, string Path)>? laterChildren = null)
    {
        if (node.Kind != ContentKind.Object)
        {
            Fail(node.Line, parentPath, "", $"expected an object, found {node}");
            return null;
        }

        // A name of the wrong kind counts as absent here. If the object can still be built, Apply
        // reports the bad name when it comes to that member.
        var name = node["name"] is { Kind: ContentKind.String } n ? n.Text : defaultName;
        var templateNode = node["template"];
        GameObject obj;
        if (templateNode != null)
        {
            // The object does not exist yet, so the path in messages is made from the stated name,
            // or "?" when there is none.
            var path = Join(parentPath, name ?? "?");
            if (templateNode.Kind != ContentKind.String)
            {
                Fail(templateNode.Line, path, "template", "the template is named by a string");
                return null;
            }

            var template = library.GetTemplate(world, templateNode.Text, errors, building);
            if (template == null)
            {
                // A template the library lists but could not deliver gets no message here, since
                // GetTemplate was handed the errors list itself. Only a name missing from the
                // library is reported as unknown.
                if (!library.TemplateNames.Contains(templateNode.Text))
                {
                    Fail(templateNode.Line, path, "template", $"unknown template '{templateNode.Text}'");
                }

                return null;
            }

            // The file's changes are applied to the clone, not to the template that other
            // instances are made from. Without a stated name the clone keeps the name it came
            // with.
            obj = ObjectCloner.Clone(template, world);
            if (name != null)
            {
                obj.Name = name;
            }
        }
        else
        {
            if (name == null)
            {
                Fail(node.Line, Join(parentPath, "?"), "name", "an object needs a \"name\"");
                return null;
            }

            obj = new GameObject(name, world);
        }

        // The path uses obj.Name and not the local name, which is null for an instance that relies
        // on its template's name.
        Apply(obj, node, Join(parentPath, obj.Name), laterChildren);
        return obj;
    }

    /// <summary>
    /// Writes only the members the node states and leaves the rest alone; that is how an instance
    /// keeps what its template set. It serves new objects, clones and existing children alike.
    /// Members are handled in the order the node gives them, and a faulty one is reported and
    /// skipped.
    /// </summary>
    private void Apply(GameObject obj, ContentNode node, string path, List<(GameObject Parent, ContentNode Item, string Path)>? laterChildren = null)
    {
        lines[obj] = node.Line;
        foreach (var (key, value) in node.Members)
        {
            switch (key)
            {
                case "name" when value.Kind != ContentKind.String:
                    Fail(value.Line, path, key, "the name is a string");
                    break;
                // Nothing to do: BuildObject or ApplyChild used both members before this call.
                case "name" or "template":
                    break;
                case "tag":
                    if (value.Kind == ContentKind.String)
                    {
                        obj.Tag = value.Text;
                    }
                    else
                    {
                        Fail(value.Line, path, key, "the tag is a string");
                    }

                    break;
                case "active":
                    if (value.Kind == ContentKind.Bool)
                    {
                        obj.SetActive(value.Bool);
                    }
                    else
                    {
                        Fail(value.Line, path, key, "expected true or false");
                    }

                    break;
                case "position":
                    if (TryVector(value, path, key, 3, out var p))
                    {
                        obj.Transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
                    }

                    break;
                case "rotation":
                    if (TryVector(value, path, key, 3, out var r))
                    {
                        obj.Transform.LocalRotation = MathUtil.Euler(r[0], r[1], r[2]);
                    }

                    break;
                case "scale":
                    // A single number scales all axes alike: 2 gives (2, 2, 2). Anything else must
                    // be an array of three numbers.
                    if (value.Kind == ContentKind.Number)
                    {
                        obj.Transform.LocalScale = new Vector3((float)value.Number);
                    }
                    else if (TryVector(value, path, key, 3, out var s))
                    {
                        obj.Transform.LocalScale = new Vector3(s[0], s[1], s[2]);
                    }

                    break;
                case "components":
                    ApplyComponents(obj, value, path);
                    break;
                // Only a real array is put off. A value of another kind drops to the next case,
                // where ApplyChildren reports it.
                case "children" when laterChildren != null && value.Kind == ContentKind.Array:
                    foreach (var item in value.Items)
                    {
                        laterChildren.Add((obj, item, path));
                    }

                    break;
                case "children":
                    ApplyChildren(obj, value, path);
                    break;
                default:
                    Fail(value.Line, path, key, $"unknown member \"{key}\" (an object has {string.Join(", ", ObjectKeys)})");
                    break;
            }
        }
    }

    /// <summary>
    /// Pairs the listed entries with the components the object already has, by exact type and in
    /// order, and creates the ones left over. Fields an entry does not name keep their value.
    /// </summary>
    private void ApplyComponents(GameObject obj, ContentNode list, string path)
    {
        if (list.Kind != ContentKind.Array)
        {
            Fail(list.Line, path, "components", "expected an array of components");
            return;
        }

        // Components already taken by an entry of this list. If a template has two components of
        // one type and the file lists three, the first two entries change those two in order and
        // the third creates a new one.
        var matched = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        foreach (var entry in list.Items)
        {
            if (entry.Kind != ContentKind.Object || entry["type"] is not { Kind: ContentKind.String } typeNode)
            {
                Fail(entry.Line, path, "components", "a component is an object with a \"type\"");
                continue;
            }

            var type = ComponentTypes.Find(typeNode.Text, out var error);
            if (type == null)
            {
                Fail(typeNode.Line, path, "type", error!);
                continue;
            }

            Component? component = null;
            foreach (var existing in obj.Components)
            {
                // The type test comes first, so a component of another type is not marked as
                // taken. A subclass does not match either.
                if (existing.GetType() == type && matched.Add(existing))
                {
                    component = existing;
                    break;
                }
            }

            if (component == null)
            {
                try
                {
                    component = ComponentInfo.Get(type).Create();
                }
                catch (Exception e)
                {
                    // An exception thrown by a constructor may arrive wrapped by reflection, so
                    // the inner message is preferred as the one that names the cause.
                    Fail(typeNode.Line, path, "type", $"cannot create {type.Name}: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }

                obj.AttachComponent(component);
                // Marks the new component as taken, so a second entry of the same type creates
                // another one and does not overwrite this one.
                matched.Add(component);
            }

            foreach (var (key, value) in entry.Members)
            {
                if (key == "type")
                {
                    continue;
                }

                var where = $"{type.Name}.{key}";
                // Handled ahead of the field lookup, so "enabled" always means the component's own
                // switch and not a serialized field.
                if (key == "enabled")
                {
                    if (value.Kind == ContentKind.Bool)
                    {
                        component.Enabled = value.Bool;
                    }
                    else
                    {
                        Fail(value.Line, path, where, "expected true or false");
                    }

                    continue;
                }

                var field = SerializedFields.Find(type, key);
                if (field == null)
                {
                    Fail(value.Line, path, where, $"{type.Name} has no field '{key}'");
                    continue;
                }

                var target = component;
                var f = field;
                // False means either a reported mistake or a queued reference; in both cases
                // nothing is set now. A queued reference calls the lambda later, which is why it
                // holds on to this component and this field.
                if (TryConvert(value, field.FieldType, obj, path, where, v => f.SetValue(target, v), out var converted))
                {
                    field.SetValue(component, converted);
                }
            }
        }
    }

    private void ApplyChildren(GameObject obj, ContentNode list, string path)
    {
        if (list.Kind != ContentKind.Array)
        {
            Fail(list.Line, path, "children", "expected an array of objects");
            return;
        }

        foreach (var item in list.Items)
        {
            ApplyChild(obj, item, path);
        }
    }

    // A child named like one the template has changes it in place; any other is built and added.
    private void ApplyChild(GameObject obj, ContentNode item, string path)
    {
        // An item that names a template is always built as a new child, even if its name matches
        // an existing one.
        if (item.Kind == ContentKind.Object && item["template"] == null && item["name"] is { Kind: ContentKind.String } n &&
            obj.Transform.Find(n.Text) is { } existing)
        {
            Apply(existing.GameObject, item, Join(path, n.Text));
            return;
        }

        var child = BuildObject(item, path, null);
        // With keepWorld false the position, rotation and scale from the file stay local values,
        // now relative to the parent. A child that could not be built is null and is left out.
        child?.Transform.SetParent(obj.Transform, keepWorld: false);
    }

    /// <summary>
    /// Converts a content value to a field's type. References are resolved once the whole file is built: they are set
    /// later through <paramref name="setLater"/> and report no value now.
    /// </summary>
    private bool TryConvert(ContentNode value, Type type, GameObject owner, string path, string field, Action<object?> setLater, out object? result)
    {
        result = null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            if (value.Kind == ContentKind.Null)
            {
                return true;
            }

            // From here on int? is treated as int; a boxed int can be stored in either.
            type = nullable;
        }

        if (IsReference(type))
        {
            if (value.Kind == ContentKind.Null)
            {
                return true;
            }

            if (value.Kind != ContentKind.String)
            {
                return Mismatch(value, path, field, "a path to an object or \"template:Name\"");
            }

            references.Add(new PendingReference(setLater, value.Text, type, owner, path, field, value.Line));
            result = null;
            return false;
        }

        if (type == typeof(string))
        {
            if (value.Kind == ContentKind.String)
            {
                result = value.Text;
                return true;
            }

            return value.Kind == ContentKind.Null || Mismatch(value, path, field, "a string");
        }

        if (type == typeof(bool))
        {
            result = value.Bool;
            return value.Kind == ContentKind.Bool || Mismatch(value, path, field, "true or false");
        }

        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
        {
            // The test looks at the value and not at how it is written: 3.0 passes as whole, 3.5
            // does not.
            if (value.Kind != ContentKind.Number || value.Number != Math.Floor(value.Number))
            {
                return Mismatch(value, path, field, "a whole number");
            }

            var (min, max) = type == typeof(int) ? (int.MinValue, int.MaxValue)
                : type == typeof(long) ? ((double)long.MinValue, (double)long.MaxValue)
                : type == typeof(short) ? (short.MinValue, short.MaxValue)
                : (byte.MinValue, (double)byte.MaxValue);
            if (value.Number < min || value.Number > max)
            {
                return Mismatch(value, path, field, $"a whole number from {min} to {max}");
            }

            // The number is held as a double. Reflection needs a box of a fitting type, so 200 for
            // a byte field becomes a boxed byte, while 300 was refused above.
            result = Convert.ChangeType(value.Number, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            if (value.Kind != ContentKind.Number)
            {
                return Mismatch(value, path, field, "a number");
            }

            result = type == typeof(float) ? (object)(float)value.Number : value.Number;
            return true;
        }

        if (type.IsEnum)
        {
            // Enum.TryParse also accepts digits, so "7" would parse even if no member has that
            // value. IsDefined refuses such results.
            if (value.Kind == ContentKind.String && Enum.TryParse(type, value.Text, ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed))
            {
                result = parsed;
                return true;
            }

            return Mismatch(value, path, field, $"one of {string.Join(", ", Enum.GetNames(type))}");
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A Quaternion is written as three angles, like "rotation" on an object, and not as
            // its four components.
            var size = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            if (!TryVector(value, path, field, size, out var v))
            {
                return false;
            }

            result = size switch
            {
                2 => new Vector2(v[0], v[1]),
                4 => new Vector4(v[0], v[1], v[2], v[3]),
                _ when type == typeof(Quaternion) => MathUtil.Euler(v[0], v[1], v[2]),
                _ => new Vector3(v[0], v[1], v[2]),
            };
            return true;
        }

        if (type == typeof(Color))
        {
            if (value.Kind == ContentKind.String && Color.TryParseHex(value.Text, out var hex))
            {
                result = hex;
                return true;
            }

            // With three numbers the alpha is 1; the fourth number sets it.
            if (value.Kind == ContentKind.Array && value.Items.Count is 3 or 4 && value.Items.All(i => i.Kind == ContentKind.Number))
            {
                var c = value.Items.Select(i => (float)i.Number).ToArray();
                result = new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
                return true;
            }

            return Mismatch(value, path, field, "a colour \"#RRGGBB\" or [r, g, b(, a)]");
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return TryConvertList(value, type, owner, path, field, out result);
        }

        // Only string keys are supported, because the member names of the content object become
        // the keys. An entry whose value fails to convert is left out, and one that is a reference
        // appears when it is resolved.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (value.Kind != ContentKind.Object)
            {
                return Mismatch(value, path, field, "an object");
            }

            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            var valueType = type.GetGenericArguments()[1];
            foreach (var (key, item) in value.Members)
            {
                var k = key;
                if (TryConvert(item, valueType, owner, path, $"{field}.{key}", v => dictionary[k] = v, out var converted))
                {
                    dictionary[key] = converted;
                }
            }

            result = dictionary;
            return true;
        }

        // Any other class or struct is read as a record, member by member. Interfaces, delegates
        // and primitives without a case above, such as uint or char, end in the message at the
        // bottom.
        if ((type.IsClass || (type.IsValueType && !type.IsPrimitive)) && !typeof(Delegate).IsAssignableFrom(type))
        {
            if (value.Kind == ContentKind.Null && type.IsClass)
            {
                return true;
            }

            if (value.Kind != ContentKind.Object)
            {
                return Mismatch(value, path, field, $"an object of {type.Name}");
            }

            object record;
            try
            {
                record = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e)
            {
                Fail(value.Line, path, field, $"cannot create {type.Name}: {e.Message}");
                return false;
            }

            // A struct lives in this box while it is filled, so that each SetValue changes the
            // same copy.
            var boxed = record;
            foreach (var (key, item) in value.Members)
            {
                var member = SerializedFields.Find(type, key);
                if (member == null)
                {
                    Fail(item.Line, path, $"{field}.{key}", $"{type.Name} has no field '{key}'");
                    continue;
                }

                // Storing a struct in its field copies it out of the box. A reference set later
                // would change only the box and never reach the field, so it is refused here.
                if (type.IsValueType && IsReference(member.FieldType))
                {
                    Fail(item.Line, path, $"{field}.{key}", "references inside a value record are not supported");
                    continue;
                }

                var m = member;
                if (TryConvert(item, member.FieldType, owner, path, $"{field}.{key}", v => m.SetValue(boxed, v), out var converted))
                {
                    member.SetValue(boxed, converted);
                }
            }

            result = boxed;
            return true;
        }

        Fail(value.Line, path, field, $"fields of type {type.Name} cannot be set from content");
        return false;
    }

    /// <summary>
    /// Builds an array or a List with one slot per item, in the file's order. An item that fails to
    /// convert leaves its slot at the default, so later items keep their index.
    /// </summary>
    private bool TryConvertList(ContentNode value, Type type, GameObject owner, string path, string field, out object? result)
    {
        result = null;
        if (value.Kind != ContentKind.Array)
        {
            return Mismatch(value, path, field, "an array");
        }

        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        IList target = list;
        if (type.IsArray)
        {
            target = Array.CreateInstance(element, value.Items.Count);
        }

        for (var i = 0; i < value.Items.Count; i++)
        {
            var index = i;
            if (!type.IsArray)
            {
                // The slot must exist before its value does: a reference is written to
                // target[index] only when it is resolved. For two paths the list first holds two
                // nulls, which are then filled in place. An array has its slots from the start.
                list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            }

            if (TryConvert(value.Items[i], element, owner, path, $"{field}[{i}]", v => target[index] = v, out var converted))
            {
                target[index] = converted;
            }
        }

        result = type.IsArray ? target : list;
        return true;
    }

    /// <summary>
    /// Runs once all objects of the file are in place. A reference that finds nothing leaves its
    /// field as it was. Resolve must not add to the queue, because changing a List during its
    /// enumeration throws.
    /// </summary>
    private void ResolveReferences()
    {
        foreach (var reference in references)
        {
            var found = Resolve(reference);
            if (found != null)
            {
                reference.Set(found);
            }
        }

        references.Clear();
    }

    /// <summary>
    /// Looks the path up from the template library, the scope or the owner, depending on how it
    /// starts. Null means that nothing is to be set now: the target was not found, does not fit, or
    /// is a template still being built.
    /// </summary>
    private object? Resolve(PendingReference reference)
    {
        var text = reference.Path;
        GameObject? target;
        if (text.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            var name = text[TemplatePrefix.Length..];
            if (building.Contains(name))
            {
                // A template naming itself, or one it is part of (a spawner of its own kind): the reference is set once
                // that template is built.
                library.DeferTemplateReference(world, name, template =>
                {
                    // The callback can receive null in place of the template; the field then keeps
                    // its value.
                    var value = template == null ? null : Adapt(template, reference);
                    if (value != null)
                    {
                        reference.Set(value);
                    }
                });
                return null;
            }

            target = library.GetTemplate(world, name, errors, building);
            if (target == null)
            {
                if (!library.TemplateNames.Contains(name))
                {
                    Fail(reference.Line, reference.ObjectPath, reference.Field, $"unknown template '{name}'");
                }

                return null;
            }
        }
        else if (text.StartsWith('/'))
        {
            // At most three parts, the last one keeping its slashes: "/Top/Arm/Hand/Ring" gives
            // "Top", "Arm" and "Hand/Ring". The first is looked up in scope, and the rest is
            // joined again to "Arm/Hand/Ring" and searched below it. A lone "/" gives no parts and
            // is reported as not found.
            var parts = text.Split('/', 3, StringSplitOptions.RemoveEmptyEntries);
            var top = parts.Length > 0 ? scope.FirstOrDefault(r => r.Name == parts[0]) : null;
            target = top == null ? null : parts.Length > 1 ? top.Transform.FindPath(parts[1] + (parts.Length > 2 ? "/" + parts[2] : ""))?.GameObject : top;
        }
        else
        {
            // An empty path or "." means the object that holds the field; other relative paths
            // start at that object.
            target = text is "" or "." ? reference.Owner : reference.Owner.Transform.FindPath(text)?.GameObject;
        }

        if (target == null)
        {
            Fail(reference.Line, reference.ObjectPath, reference.Field, $"no object at '{text}'");
            return null;
        }

        return Adapt(target, reference);
    }

    /// <summary>The object itself, its transform or its component, as the field wants.</summary>
    private object? Adapt(GameObject target, PendingReference reference)
    {
        if (reference.Type == typeof(GameObject))
        {
            return target;
        }

        if (reference.Type == typeof(Transform))
        {
            return target.Transform;
        }

        var component = target.GetComponent(reference.Type);
        if (component == null)
        {
            Fail(reference.Line, reference.ObjectPath, reference.Field, $"'{reference.Path}' has no {reference.Type.Name}");
        }

        return component;
    }

    /// <summary>
    /// Accepts an array of exactly the given size, with numbers only. On failure the mismatch is
    /// reported and result is empty, so callers must not index it unless this returns true.
    /// </summary>
    private bool TryVector(ContentNode value, string path, string field, int size, out float[] result)
    {
        result = Array.Empty<float>();
        if (value.Kind != ContentKind.Array || value.Items.Count != size || value.Items.Any(i => i.Kind != ContentKind.Number))
        {
            return Mismatch(value, path, field, $"an array of {size} numbers");
        }

        result = value.Items.Select(i => (float)i.Number).ToArray();
        return true;
    }

    /// <summary>
    /// Always returns false, so that a conversion can report and fail in one return statement.
    /// </summary>
    private bool Mismatch(ContentNode value, string path, string field, string expected)
    {
        Fail(value.Line, path, field, $"expected {expected}, found {value}");
        return false;
    }

    /// <summary>
    /// Records the fault and returns without throwing, which lets one build report several
    /// mistakes.
    /// </summary>
    private void Fail(int line, string path, string field, string message) =>
        errors.Add(new ContentError(file, line, path, field, message));

    /// <summary>
    /// Types whose content value is a path to be looked up later and not data to convert.
    /// </summary>
    private static bool IsReference(Type type) =>
        type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// A top-level object has an empty parent path and gets no leading slash: "" and "Top" give
    /// "Top", then "Top" and "Arm" give "Top/Arm".
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Path is the text to look up, starting from Owner when it is relative. ObjectPath, Field and
    /// Line only say in messages where the reference was written.
    /// </summary>
    private sealed record PendingReference(Action<object?> Set, string Path, Type Type, GameObject Owner, string ObjectPath, string Field, int Line);
}
