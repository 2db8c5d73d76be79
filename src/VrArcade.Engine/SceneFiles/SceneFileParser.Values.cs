/*
 * Turns the YAML nodes written for component members into plans. Compile picks the conversion by
 * the member's type and recurses through Items and NestedMembers; simple values become constants
 * at once, while references, templates and assets stay as written names that are not looked up
 * here. ParseEvent and ParseCall read event calls and choose the method by reflection, compiling a
 * written argument with the same Compile. Object paths met on the way are appended to _paths, and
 * TryCompile takes them off again when its attempt fails.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.SceneFiles;

internal sealed partial class SceneFileParser
{
    /// <summary>Reads a value written for a member of type <paramref name="type"/>.</summary>
    private ValuePlan Compile(YamlNode node, Type type, BindingSite site)
    {
        // The order of the tests below matters: a string would also pass the asset test at the
        // end, and a Vector3 or List written as a mapping would pass the nested one.
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (YamlDocument.IsNull(node))
        {
            // A null is accepted here for a reference type whether or not it is annotated as
            // nullable; int? takes it too, int does not.
            return !type.IsValueType || underlying is not null
                ? new ConstantValue(null)
                : throw Error(node, site, $"expects a {TypeName(type)}, not null");
        }
        // From here an int? is treated as an int; the boxed constant fits both.
        type = underlying ?? type;
        if (type == typeof(string))
        {
            return new ConstantValue(ScalarFor(node, type, site));
        }
        if (type == typeof(bool))
        {
            return bool.TryParse(ScalarFor(node, type, site), out bool flag)
                ? new ConstantValue(flag)
                : throw Error(node, site, "expects true or false");
        }
        // Has to precede the primitive test, where Number would refuse a sequence.
        if (type == typeof(int) && node is YamlSequenceNode layers)
        {
            return new ConstantValue(LayerMask(layers, site));
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return new ConstantValue(Number(node, type, site));
        }
        if (type.IsEnum)
        {
            string text = ScalarFor(node, type, site);
            // TryParse also takes numbers and comma-separated names. An ordinary enum must end up
            // at a declared value, but a flags enum skips that check, since a combination such as
            // "A, B" need not be declared itself.
            return Enum.TryParse(type, text, ignoreCase: false, out object? value) && (Enum.IsDefined(type, value!) || type.IsDefined(typeof(FlagsAttribute)))
                ? new ConstantValue(value)
                : throw Error(node, site, $"'{text}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        if (type == typeof(Vector2))
        {
            float[] n = Numbers(node, site, 2, 2);
            return new ConstantValue(new Vector2(n[0], n[1]));
        }
        if (type == typeof(Vector3))
        {
            float[] n = Numbers(node, site, 3, 3);
            return new ConstantValue(new Vector3(n[0], n[1], n[2]));
        }
        if (type == typeof(Vector4))
        {
            float[] n = Numbers(node, site, 4, 4);
            return new ConstantValue(new Vector4(n[0], n[1], n[2], n[3]));
        }
        if (type == typeof(Quaternion))
        {
            // A rotation is written as three angles; four quaternion components are refused by the
            // count.
            float[] n = Numbers(node, site, 3, 3);
            return new ConstantValue(Rotations.FromEuler(n[0], n[1], n[2]));
        }
        if (type == typeof(Color))
        {
            return new ConstantValue(ReadColor(node, site));
        }
        if (IsReferenceKind(type))
        {
            string text = ScalarFor(node, type, site);
            string[] path = SplitPath(text, node, site);
            _paths.Add(new PathUse(path, text, node, site));
            return new ReferenceValue(text, path, type);
        }
        if (typeof(ObjectTemplate).IsAssignableFrom(type))
        {
            // Tested before the asset case, which would otherwise claim a concrete template class
            // written as a single name.
            return new TemplateValue(ScalarFor(node, type, site), type);
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return new ArrayValue(type.GetElementType()!, Items(node, type.GetElementType()!, site));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return new ListValue(type, Items(node, type.GetGenericArguments()[0], site));
        }
        // A struct needs no declared constructor to be created; a class must have a public one
        // without parameters.
        if (node is YamlMappingNode mapping && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && !type.IsAbstract)
        {
            return new NestedValue(type, NestedMembers(mapping, type, site));
        }
        // A class that could be written as a mapping can also be given as a single name, and then
        // means an asset of that type.
        if (node is YamlScalarNode { Value: not null } scalar && type.IsClass && !type.IsAbstract)
        {
            return new AssetValue(scalar.Value, type);
        }
        throw Error(node, site, $"a value of type {TypeName(type)} cannot be written like this");
    }

    private string ScalarFor(YamlNode node, Type type, BindingSite site) =>
        node is YamlScalarNode { Value: not null } scalar
            ? scalar.Value
            : throw Error(node, site, $"expects a single value for a {TypeName(type)}");

    /// <summary>
    /// The result is boxed as exactly the requested type, which the unboxing casts in Numbers and
    /// LayerMask rely on.
    /// </summary>
    private object Number(YamlNode node, Type type, BindingSite site)
    {
        string text = ScalarFor(node, type, site);
        object value;
        try
        {
            // The invariant culture makes "0.5" read alike on every machine. Text out of range,
            // such as "300" for a byte, overflows and is reported below.
            value = Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw Error(node, site, $"'{text}' is not a {TypeName(type)}");
        }
        // "1e400" reads as infinity, "NaN" as not a number: neither is a value a scene means.
        return value is float f && !float.IsFinite(f) || value is double d && !double.IsFinite(d)
            ? throw Error(node, site, $"'{text}' is not a finite {TypeName(type)}")
            : value;
    }

    /// <summary>
    /// Both bounds are inclusive, so a caller passing different ones must check the length it gets
    /// back.
    /// </summary>
    private float[] Numbers(YamlNode node, BindingSite site, int min, int max)
    {
        if (node is not YamlSequenceNode list || list.Children.Count < min || list.Children.Count > max)
        {
            string count = min == max ? $"{min}" : $"{min} or {max}";
            throw Error(node, site, $"expects a sequence of {count} numbers");
        }
        var numbers = new float[list.Children.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            numbers[i] = (float)Number(list.Children[i], typeof(float), site);
        }
        return numbers;
    }

    private int LayerMask(YamlSequenceNode layers, BindingSite site)
    {
        int mask = 0;
        foreach (YamlNode item in layers.Children)
        {
            int layer = (int)Number(item, typeof(int), site);
            // The cast turns a negative number into a huge one, so one comparison guards both
            // ends. Without it 1 << 32 would wrap round to 1 and layer 32 would select layer 0.
            if ((uint)layer > 31)
            {
                throw Error(item, site, "a layer is a number from 0 to 31");
            }
            // [0, 3] gives 1 | 8 = 9. A repeated layer changes nothing, and an empty sequence
            // leaves the mask 0.
            mask |= 1 << layer;
        }
        return mask;
    }

    private Color ReadColor(YamlNode node, BindingSite site)
    {
        if (node is YamlScalarNode { Value: not null } scalar)
        {
            // The '#' is demanded whatever else TryParseHex accepts. The file must quote the text,
            // because an unquoted # there starts a YAML comment.
            return Color.TryParseHex(scalar.Value, out Color color) && scalar.Value.StartsWith('#')
                ? color
                : throw Error(node, site, $"'{scalar.Value}' is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
        }
        float[] n = Numbers(node, site, 3, 4);
        // Three numbers mean full opacity: [1, 0, 0] becomes (1, 0, 0, 1).
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// Keeps the written order; an empty sequence gives an empty array, not null.
    /// </summary>
    private ValuePlan[] Items(YamlNode node, Type elementType, BindingSite site)
    {
        if (node is not YamlSequenceNode list)
        {
            throw Error(node, site, $"expects a sequence of {TypeName(elementType)}");
        }
        var items = new ValuePlan[list.Children.Count];
        for (int i = 0; i < items.Length; i++)
        {
            items[i] = Compile(list.Children[i], elementType, site);
        }
        return items;
    }

    private FieldBinding[] NestedMembers(YamlMappingNode mapping, Type type, BindingSite site)
    {
        // One slot per key is enough, because a key either fills its slot or throws.
        var members = new FieldBinding[mapping.Children.Count];
        int i = 0;
        foreach ((YamlNode keyNode, YamlNode value) in mapping.Children)
        {
            string key = _document.Key(keyNode);
            // Messages from inside the mapping name the whole route: key "start" under field
            // "range" is reported as "range.start", at the key's own line.
            var inner = site with { Line = keyNode.Line, Field = $"{site.Field}.{key}" };
            MemberAccess? member = MemberAccess.Find(type, key);
            if (member is null || !member.CanWrite)
            {
                throw Error(keyNode, inner, $"{TypeName(type)} has no settable public field or property '{key}'");
            }
            members[i++] = new FieldBinding(member, Compile(value, member.Type, inner), inner);
        }
        return members;
    }

    private EventBinding ParseEvent(MemberAccess member, EventAdapter adapter, YamlNode node, BindingSite site)
    {
        if (YamlDocument.IsNull(node))
        {
            // A null and an empty sequence come to the same: a binding that holds no calls.
            return new EventBinding(member, adapter, [], site);
        }
        if (node is not YamlSequenceNode list)
        {
            throw Error(node, site, "expects a sequence of calls \"Path/To/Object:ComponentType.Method\"");
        }
        var calls = new EventCall[list.Children.Count];
        for (int i = 0; i < calls.Length; i++)
        {
            // Each call carries its own line, so a mistake in a long list is reported where it
            // stands.
            calls[i] = ParseCall(list.Children[i], adapter, site with { Line = list.Children[i].Line });
        }
        return new EventBinding(member, adapter, calls, site);
    }

    private EventCall ParseCall(YamlNode node, EventAdapter adapter, BindingSite site)
    {
        // A call is either the bare text or a mapping with 'call' and an optional 'argument'. If
        // callNode is still the mapping after the loop, 'call' was missing.
        YamlNode callNode = node;
        YamlNode? argumentNode = null;
        if (node is YamlMappingNode mapping)
        {
            foreach ((YamlNode keyNode, YamlNode value) in mapping.Children)
            {
                switch (_document.Key(keyNode))
                {
                    case "call":
                        callNode = value;
                        break;
                    case "argument":
                        argumentNode = value;
                        break;
                    default:
                        throw Error(keyNode, site, "a call holds only 'call' and 'argument'");
                }
            }
            if (callNode == node)
            {
                throw Error(node, site, "a call needs 'call: \"Path/To/Object:ComponentType.Method\"'");
            }
        }
        string text = ScalarFor(callNode, typeof(string), site);
        int colon = text.LastIndexOf(':');
        int dot = text.LastIndexOf('.');
        // "Door/Lock:Bolt.Open" has its colon at 9 and dot at 14, giving path Door/Lock, type Bolt
        // and method Open. A missing dot is -1 and fails the second test, which also demands at
        // least one character of type name. Taking the last dot lets the type name contain dots
        // itself.
        if (colon <= 0 || dot < colon + 2 || dot == text.Length - 1)
        {
            throw Error(callNode, site, $"'{text}' is not a call \"Path/To/Object:ComponentType.Method\"");
        }
        string[] path = SplitPath(text[..colon], callNode, site);
        string typeName = text[(colon + 1)..dot];
        string methodName = text[(dot + 1)..];
        if (!_types.TryResolve(typeName, out Type componentType, out string problem))
        {
            throw Error(callNode, site, problem);
        }
        _paths.Add(new PathUse(path, text[..colon], callNode, site));
        foreach (MethodInfo method in componentType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // The call text has no place for type arguments, so generic methods cannot be meant.
            if (method.Name != methodName || method.IsGenericMethodDefinition)
            {
                continue;
            }
            ParameterInfo[] parameters = method.GetParameters();
            if (argumentNode is not null)
            {
                // The first overload whose parameter type accepts the argument wins. For the
                // argument "fast", a bool overload fails to compile quietly and the search goes on
                // to a string one.
                if (parameters.Length == 1 && TryCompile(argumentNode, parameters[0].ParameterType, site, out ValuePlan? argument))
                {
                    return new EventCall(text, path, componentType, method, argument);
                }
            }
            else if (parameters.Length == 0 && !HasValueOverload(componentType, methodName, adapter))
            {
                // If the event carries a value, it has no taker here: no overload has a parameter
                // for it.
                return new EventCall(text, path, componentType, method, null);
            }
            else if (parameters.Length == 1 && adapter.ArgumentType is { } argumentType && parameters[0].ParameterType.IsAssignableFrom(argumentType))
            {
                // The null means that no argument was written, although the method has a
                // parameter. Assignability is by type only: an int event fits an object or int
                // parameter, not a float one.
                return new EventCall(text, path, componentType, method, null);
            }
        }
        string wanted = argumentNode is not null
            ? "taking one argument of the written kind"
            : adapter.ArgumentType is null ? "taking no argument" : $"taking no argument or a {TypeName(adapter.ArgumentType)}";
        throw Error(callNode, site, $"{typeName} has no public method '{methodName}' {wanted}");
    }

    /// <summary>For an event with an argument, a method overload that takes it is preferred to one that takes nothing.</summary>
    private static bool HasValueOverload(Type type, string name, EventAdapter adapter)
    {
        // An event without a value has nothing to prefer, so the parameterless method stands.
        if (adapter.ArgumentType is not { } argumentType)
        {
            return false;
        }
        foreach (MethodInfo method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            ParameterInfo[] parameters = method.GetParameters();
            if (method.Name == name && parameters.Length == 1 && parameters[0].ParameterType.IsAssignableFrom(argumentType))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Lets ParseCall try one overload after another: a value that does not fit is an answer here,
    /// not an error in the file.
    /// </summary>
    private bool TryCompile(YamlNode node, Type type, BindingSite site, out ValuePlan? plan)
    {
        int paths = _paths.Count;
        try
        {
            plan = Compile(node, type, site);
            return true;
        }
        catch (SceneFileException)
        {
            // A sequence of references can record its first path and then fail on the second;
            // cutting back to the old count keeps the failed try from leaving uses behind. This
            // works because paths are only appended meanwhile.
            _paths.RemoveRange(paths, _paths.Count - paths);
            plan = null;
            return false;
        }
    }

    private string[] SplitPath(string text, YamlNode node, BindingSite site)
    {
        string[] path = text.Split('/');
        // Refuses "", "/Door", "Door/" and "A//B", each of which splits into at least one empty
        // name.
        return Array.Exists(path, static s => s.Length == 0)
            ? throw Error(node, site, $"'{text}' is not a path of object names")
            : path;
    }
}
