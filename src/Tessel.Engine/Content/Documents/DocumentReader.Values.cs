// Values by the declared type of the member they go to: text, switches, whole and real numbers, enums, the
// engine's vectors, colours, rects and bounds, curves and gradients, arrays and lists, nested records, and the
// forms that name something else (references, assets, event listeners) handed on to their own readers.
using System.Globalization;
using System.Reflection;

namespace Tessel.Engine;

internal sealed partial class DocumentReader
{
    /// <summary>
    /// In these name lists, position is meaning: the name at index i fills values[i] in
    /// TryReadNumbers, and TryReadBuiltIn passes the values on in that order.
    /// </summary>
    private static readonly string[] s_xy = { "x", "y" };
    private static readonly string[] s_xyz = { "x", "y", "z" };
    private static readonly string[] s_xyzw = { "x", "y", "z", "w" };
    private static readonly string[] s_rgba = { "r", "g", "b", "a" };
    private static readonly string[] s_rect = { "x", "y", "width", "height" };

    /// <summary>Reads <paramref name="item"/> as a value of <paramref name="type"/>; false with the fault reported
    /// at <paramref name="path"/> when it is not one. <paramref name="current"/> is the member's value now, which
    /// records and event lists build on.</summary>
    public bool TryRead(JsonItem item, Type type, string path, object? current, out object? value)
    {
        value = null;
        // For an int? setting, null succeeds with a null value, and anything else is read as a
        // plain int. A boxed int can be assigned to an int? member, so no wrapping is needed.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (item.kind == JsonItemKind.Null) return true;
            type = underlying;
        }

        if (type == typeof(string))
        {
            // Null is refused for a string, unlike for object and asset settings below, where it
            // clears the reference.
            if (item.kind == JsonItemKind.String) { value = item.asText; return true; }
            return Wrong(item, type, path);
        }
        if (type == typeof(bool))
        {
            if (item.kind == JsonItemKind.Bool) { value = item.asBool; return true; }
            return Wrong(item, type, path);
        }
        if (type.IsEnum) return TryReadEnum(item, type, path, out value);
        if (IsInteger(type)) return TryReadInteger(item, type, path, out value);
        if (type == typeof(float) || type == typeof(double))
        {
            if (item.kind != JsonItemKind.Number) return Wrong(item, type, path);
            if (type == typeof(double)) { value = item.asDouble; return true; }
            float f = item.asFloat;
            // 1e39, for example, lies past float's largest value of about 3.4e38. Refusing what is
            // not finite keeps infinities out of settings, and TryReadComponent sends its numbers
            // through here for the same check.
            if (!float.IsFinite(f))
            {
                Error(path, $"{item.asText} is too large for a float");
                return false;
            }
            value = f;
            return true;
        }
        if (IsBuiltInValue(type)) return TryReadBuiltIn(item, type, path, out value);
        if (type == typeof(AnimationCurve))
        {
            // The curve is built only when every key was read, because TryReadKeys also hands back
            // its array after a fault.
            if (!TryReadKeys(item, path, out var keys)) return false;
            value = new AnimationCurve(keys);
            return true;
        }
        if (type == typeof(ParticleCurve)) return TryReadParticleCurve(item, path, out value);
        if (type == typeof(Gradient)) return TryReadGradient(item, path, out value);
        // The current value is passed along here and to TryReadRecord, since these two kinds build
        // on what the member already holds.
        if (EventArgumentType(type, out var eventArgument)) return TryReadEventList(item, type, eventArgument, path, current, out value);
        // A SceneObject setting may also hold another document's object template, to be instantiated at run time.
        if (type == typeof(SceneObject) && item.kind == JsonItemKind.Object && item.HasKey("asset"))
            return TryReadTemplateAsset(item, path, out value);
        // The template form was taken just above, so what remains is null, which succeeds with a
        // null value, or a reference. An "asset" form given for a component gets its own message
        // in TryReadReference.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
            return item.kind == JsonItemKind.Null || TryReadReference(item, type, path, out value);
        if (typeof(Asset).IsAssignableFrom(type))
            return item.kind == JsonItemKind.Null || TryReadAsset(item, type, path, out value);
        // Elements come back through TryRead, so an array of arrays such as int[][] works by
        // recursion. Arrays with more than one dimension are not taken by this branch.
        if (type.IsArray && type.GetArrayRank() == 1) return TryReadArray(item, type, path, out value);
        // Matches List<T> itself. A setting declared as an interface such as IList<T> goes to the
        // next branch instead and takes a reference or an asset.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return TryReadList(item, type, path, out value);
        if (type == typeof(object) || type.IsInterface) return TryReadAnyReference(item, type, path, out value);
        if (ContentRegistry.IsRecordType(type)) return TryReadRecord(item, type, path, current, out value);
        Error(path, $"a {TypeName(type)} cannot be set from content");
        return false;
    }

    /// <summary>Reports that the document holds the wrong kind of value; always false.</summary>
    private bool Wrong(JsonItem item, Type type, string path, string? form = null)
    {
        // The constant false lets callers report and fail in one statement, either as "return
        // Wrong(...)" or, inside loops, as "ok = Wrong(...)".
        Error(path, $"expected {form ?? FormOf(type)}, not {Describe(item)}");
        return false;
    }

    /// <summary>
    /// Used when the caller gave no form of its own. Types not singled out here fall back to their
    /// TypeName.
    /// </summary>
    private static string FormOf(Type type)
    {
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (IsInteger(type)) return $"a whole number ({TypeName(type)})";
        if (type == typeof(float) || type == typeof(double)) return $"a number ({TypeName(type)})";
        return $"a {TypeName(type)}";
    }

    /// <summary>The name a document author knows a type by: C# keywords for numbers, List&lt;T&gt; and T[] spelt out.</summary>
    public static string TypeName(Type type)
    {
        if (type == typeof(int)) return "int";
        if (type == typeof(uint)) return "uint";
        if (type == typeof(long)) return "long";
        if (type == typeof(ulong)) return "ulong";
        if (type == typeof(short)) return "short";
        if (type == typeof(ushort)) return "ushort";
        if (type == typeof(byte)) return "byte";
        if (type == typeof(sbyte)) return "sbyte";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(string)) return "string";
        if (type == typeof(object)) return "object";
        // Recursion names the element first, so int[][] comes out as "int[][]" and an array of
        // lists of float as "List<float>[]".
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            // The runtime name of List<int> ends in a backtick and the number of type arguments.
            // That tail is cut off and the arguments are written out instead. A plain type nested
            // in a generic one has no backtick, so its name is kept whole.
            string name = type.Name;
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            return name + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">";
        }
        return type.Name;
    }

    /// <summary>
    /// Compares exact types, so enums, char and decimal are not integers here. Enums have their own
    /// branch in TryRead.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Keep this list in step with TryReadBuiltIn. A type added here without a branch there would
    /// end with a null value and return false with no error reported.
    /// </summary>
    private static bool IsBuiltInValue(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Vector2Int) || t == typeof(Vector3Int)
        || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || t == typeof(Bounds);

    // --- Numbers and enums ---

    private bool TryReadInteger(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        if (item.kind != JsonItemKind.Number) return Wrong(item, type, path);
        // The number as written: a double would round integers past 2^53.
        if (!decimal.TryParse(item.asText, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            Error(path, $"{item.asText} is out of range for {TypeName(type)}");
            return false;
        }
        // Judges the value rather than the spelling: 2.0 passes as 2, while 2.5 is refused.
        if (d != decimal.Truncate(d))
        {
            Error(path, $"expected a whole number ({TypeName(type)}), not {item.asText}");
            return false;
        }
        try
        {
            // ChangeType checks the range of the target type, so 300 for a byte or -1 for a uint
            // throws OverflowException, caught below. The result is boxed as exactly that type,
            // which lets callers unbox it directly.
            value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            Error(path, $"{item.asText} is out of range for {TypeName(type)}");
            return false;
        }
    }

    /// <summary>
    /// Accepts a name or a number, and for a [Flags] enum also an array of names. Names are matched
    /// by TryEnumName, and numbers are checked against the values the enum defines.
    /// </summary>
    private bool TryReadEnum(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        var names = Enum.GetNames(type);
        switch (item.kind)
        {
            case JsonItemKind.String:
                return TryEnumName(item.asText, type, names, path, out value);
            case JsonItemKind.Number:
            {
                if (!TryReadInteger(item, typeof(long), path, out var n)) return false;
                long number = (long)n!;
                long known = 0;
                foreach (var v in Enum.GetValues(type)) known |= EnumBits(v);
                // A flags number may combine defined bits: with 1, 2 and 4 defined, known is 7, so
                // 6 passes while 8 leaves a bit outside and fails. Zero passes for flags even
                // without a member for it. Other enums need an exact match.
                bool defined = flags ? (number & ~known) == 0 : Enum.GetValues(type).Cast<object>().Any(v => EnumBits(v) == number);
                if (!defined)
                {
                    Error(path, $"{number} is not a value of {type.Name} (one of {string.Join(", ", names)})");
                    return false;
                }
                value = Enum.ToObject(type, number);
                return true;
            }
            // An array for an enum without [Flags] falls to the default case and is refused. Here
            // the names are joined bit by bit, so names worth 1 and 4 give 5, and an empty array
            // gives 0.
            case JsonItemKind.Array when flags:
            {
                long bits = 0;
                bool ok = true;
                for (int i = 0; i < item.count; i++)
                {
                    var e = item[i];
                    // Moving on instead of returning lets every bad element be reported at its own
                    // index in one pass.
                    if (e.kind != JsonItemKind.String) { ok = Wrong(e, type, At(path, i), $"a name of {type.Name}"); continue; }
                    if (TryEnumName(e.asText, type, names, At(path, i), out var one)) bits |= EnumBits(one!);
                    else ok = false;
                }
                if (ok) value = Enum.ToObject(type, bits);
                return ok;
            }
            default:
                return Wrong(item, type, path, flags
                    ? $"a name of {type.Name}, a list of its names, or its number"
                    : $"a name of {type.Name} ({string.Join(", ", names)}) or its number");
        }
    }

    /// <summary>An enum value's bits as a long, whatever its underlying type (a ulong value past long's range wraps).</summary>
    private static long EnumBits(object value) =>
        Enum.GetUnderlyingType(value.GetType()) == typeof(ulong)
            ? unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture))
            : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    private bool TryEnumName(string text, Type type, string[] names, string path, out object? value)
    {
        value = null;
        // Membership is tested before parsing because Enum.Parse alone would also accept numeric
        // text such as "3" and comma-separated names.
        if (Array.IndexOf(names, text) >= 0)
        {
            value = Enum.Parse(type, text);
            return true;
        }
        // If the nearest name differs only in case, the message says so, as the author probably
        // has the right name already.
        var similar = NameHints.Nearest(text, names);
        Error(path, similar != null
            ? $"\"{text}\" is not a {type.Name}{(string.Equals(similar, text, StringComparison.OrdinalIgnoreCase) ? " (names are case-sensitive)" : "")}; did you mean \"{similar}\"?"
            : $"\"{text}\" is not a {type.Name} (one of {string.Join(", ", names)})");
        return false;
    }

    // --- Vectors, colours, rects and bounds ---

    /// <summary>Numbers given as an array of one of <paramref name="lengths"/>, or an object of
    /// <paramref name="names"/> (missing ones taking <paramref name="defaults"/>).</summary>
    private bool TryReadNumbers(JsonItem item, Type type, string path, string[] names, int[] lengths, float[] defaults,
        bool whole, out float[] values, out int given)
    {
        // The clone supplies values for names left out of the object form and keeps the caller's
        // defaults unchanged. Defaults must be at least as long as names, since values is filled
        // by name index.
        values = (float[])defaults.Clone();
        given = 0;
        // Built once for both failure messages. For a colour it reads: 3 or 4 numbers [r, g, b, a]
        // or an object {"r", "g", "b", "a"}.
        string form = $"{(lengths.Length == 1 ? lengths[0].ToString(CultureInfo.InvariantCulture) : string.Join(" or ", lengths))} numbers [{string.Join(", ", names.Take(lengths.Max()))}] or an object {{{string.Join(", ", names.Select(n => "\"" + n + "\""))}}}";
        if (item.kind == JsonItemKind.Array)
        {
            if (Array.IndexOf(lengths, item.count) < 0) return Wrong(item, type, path, $"a {type.Name}: {form}");
            given = item.count;
            bool ok = true;
            // The &= operator still calls the reader after an earlier failure, so all bad
            // components are reported together.
            for (int i = 0; i < item.count; i++) ok &= TryReadComponent(item[i], At(path, i), whole, out values[i]);
            return ok;
        }
        if (item.kind == JsonItemKind.Object)
        {
            CheckKeys(item, path, names);
            bool ok = true;
            for (int i = 0; i < names.Length; i++)
            {
                var c = item[names[i]];
                // A missing name keeps its default, so {"r": 1} for a Color gives (1, 0, 0, 1),
                // and an empty object gives just the defaults.
                if (c.isMissing) continue;
                // Records the position of the last name present, not how many there were: {"z": 5}
                // alone gives 3.
                given = Math.Max(given, i + 1);
                ok &= TryReadComponent(c, At(path, names[i]), whole, out values[i]);
            }
            // The result of CheckKeys is not used above, so this test is what makes an unknown key
            // fail the value.
            return ok && item.keys.All(k => Array.IndexOf(names, k) >= 0);
        }
        return Wrong(item, type, path, $"a {type.Name}: {form}");
    }

    /// <summary>
    /// Reads one number for the compound types. With whole set it goes through the integer reader,
    /// so 1.5 is refused for a Vector2Int or a Color32; otherwise it goes through TryRead for the
    /// finite check.
    /// </summary>
    private bool TryReadComponent(JsonItem item, string path, bool whole, out float value)
    {
        value = 0f;
        if (whole)
        {
            if (!TryReadInteger(item, typeof(int), path, out var n)) return false;
            value = (int)n!;
            return true;
        }
        if (!TryRead(item, typeof(float), path, null, out var f)) return false;
        value = (float)f!;
        return true;
    }

    /// <summary>
    /// Each branch gives TryReadNumbers its names, allowed array lengths and defaults, then builds
    /// the value. Rotation, colour and bounds have extra forms or rules and are handled apart.
    /// </summary>
    private bool TryReadBuiltIn(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        float[] v;
        if (type == typeof(Vector2))
        {
            if (!TryReadNumbers(item, type, path, s_xy, new[] { 2 }, new float[2], false, out v, out _)) return false;
            value = new Vector2(v[0], v[1]);
        }
        else if (type == typeof(Vector3))
        {
            if (!TryReadNumbers(item, type, path, s_xyz, new[] { 3 }, new float[3], false, out v, out _)) return false;
            value = new Vector3(v[0], v[1], v[2]);
        }
        else if (type == typeof(Vector4))
        {
            if (!TryReadNumbers(item, type, path, s_xyzw, new[] { 4 }, new float[4], false, out v, out _)) return false;
            value = new Vector4(v[0], v[1], v[2], v[3]);
        }
        else if (type == typeof(Vector2Int))
        {
            // The true argument asks for whole numbers. The other vectors pass false and accept
            // fractions.
            if (!TryReadNumbers(item, type, path, s_xy, new[] { 2 }, new float[2], true, out v, out _)) return false;
            value = new Vector2Int((int)v[0], (int)v[1]);
        }
        else if (type == typeof(Vector3Int))
        {
            if (!TryReadNumbers(item, type, path, s_xyz, new[] { 3 }, new float[3], true, out v, out _)) return false;
            value = new Vector3Int((int)v[0], (int)v[1], (int)v[2]);
        }
        else if (type == typeof(Quaternion)) return TryReadRotation(item, path, out value);
        else if (type == typeof(Color) || type == typeof(Color32)) return TryReadColor(item, type, path, out value);
        else if (type == typeof(Rect))
        {
            if (!TryReadNumbers(item, type, path, s_rect, new[] { 4 }, new float[4], false, out v, out _)) return false;
            value = new Rect(v[0], v[1], v[2], v[3]);
        }
        else if (type == typeof(Bounds))
        {
            // Bounds has no array form, as it is made of two vectors, each of which may itself be
            // written as an array or an object.
            if (item.kind != JsonItemKind.Object) return Wrong(item, type, path, "a Bounds: an object {\"center\": [x, y, z], \"size\": [x, y, z]}");
            CheckKeys(item, path, "center", "size");
            var center = Vector3.zero;
            var size = Vector3.zero;
            // The single & evaluates both sides, so faults in "center" and in "size" are both
            // reported. A key that is absent skips its read and leaves the zero vector.
            bool ok = (!item.HasKey("center") || TryGetOptional(item, "center", path, out center))
                & (!item.HasKey("size") || TryGetOptional(item, "size", path, out size));
            if (!ok) return false;
            value = new Bounds(center, size);
        }
        return value != null;
    }

    /// <summary>Euler degrees as [x, y, z]; a quaternion as [x, y, z, w] or {"x", "y", "z", "w"}, normalised.</summary>
    private bool TryReadRotation(JsonItem item, string path, out object? value)
    {
        value = null;
        // With w at 1, an empty object is the identity rotation. {"y": 1} becomes (0, 1, 0, 1),
        // which normalises to about (0, 0.707, 0, 0.707), a quarter turn about y.
        var defaults = new[] { 0f, 0f, 0f, 1f };
        if (!TryReadNumbers(item, typeof(Quaternion), path, s_xyzw, new[] { 3, 4 }, defaults, false, out var v, out _)) return false;
        // Three numbers mean Euler degrees in the array form only. An object is read as a
        // quaternion however many of its keys are present.
        if (item.kind == JsonItemKind.Array && item.count == 3)
        {
            value = Quaternion.Euler(v[0], v[1], v[2]);
            return true;
        }
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        float length = MathF.Sqrt(Quaternion.Dot(q, q));
        // The zero quaternion has no direction, and dividing by its length would give NaN. The
        // negated comparison would also catch a NaN length, which a plain "less than" test would
        // let through.
        if (!(length > 1e-6f))
        {
            Error(path, "a rotation quaternion cannot be zero");
            return false;
        }
        value = new Quaternion(q.x / length, q.y / length, q.z / length, q.w / length);
        return true;
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name; [r, g, b] or [r, g, b, a]; {"r", "g", "b", "a"}.
    /// Channels are 0 to 1 for a Color and whole 0 to 255 for a Color32; alpha defaults to opaque.</summary>
    private bool TryReadColor(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        bool bytes = type == typeof(Color32);
        if (item.kind == JsonItemKind.String)
        {
            if (!ColorUtility.TryParseHtmlString(item.asText, out var parsed))
            {
                Error(path, $"\"{item.asText}\" is not a colour: write \"#RRGGBB\", \"#RRGGBBAA\" or a colour name such as \"red\"");
                return false;
            }
            // The conditional needs one type for both branches, and the cast to object lets each
            // colour be boxed as the type the setting declares.
            value = bytes ? (object)(Color32)parsed : parsed;
            return true;
        }
        // Opaque alpha depends on the scale, so [255, 0, 0] for a Color32 gets alpha 255, while
        // [1, 0, 0] for a Color gets alpha 1.
        var defaults = new[] { 0f, 0f, 0f, bytes ? 255f : 1f };
        if (!TryReadNumbers(item, type, path, s_rgba, new[] { 3, 4 }, defaults, bytes, out var v, out _)) return false;
        if (bytes)
        {
            // The range is tested before the casts, because casting a number such as 300 to a byte
            // would not report anything.
            for (int i = 0; i < 4; i++)
            {
                if (v[i] is < 0f or > 255f)
                {
                    Error(path, $"a Color32 channel is 0 to 255, not {v[i]}");
                    return false;
                }
            }
            value = new Color32((byte)v[0], (byte)v[1], (byte)v[2], (byte)v[3]);
        }
        else value = new Color(v[0], v[1], v[2], v[3]);
        return true;
    }

    // --- Curves and gradients ---

    /// <summary>Keys as [time, value], [time, value, inTangent, outTangent] or {"time", "value", "inTangent", "outTangent"}.</summary>
    public bool TryReadKeys(JsonItem item, string path, out Keyframe[] keys)
    {
        keys = Array.Empty<Keyframe>();
        if (item.kind != JsonItemKind.Array) return Wrong(item, typeof(AnimationCurve), path, "an array of keys [time, value] or {\"time\", \"value\"}");
        var result = new Keyframe[item.count];
        bool ok = true;
        for (int i = 0; i < item.count; i++)
        {
            var k = item[i];
            string at = At(path, i);
            float[] v;
            if (k.kind == JsonItemKind.Array)
            {
                // Tangents come as a pair, so a key of three numbers is refused.
                if (k.count != 2 && k.count != 4)
                {
                    ok = Wrong(k, typeof(Keyframe), at, "a key [time, value] or [time, value, inTangent, outTangent]");
                    continue;
                }
                // With two numbers the tangents stay 0, so [0.5, 1] becomes the key (0.5, 1, 0,
                // 0).
                v = new float[4];
                bool keyOk = true;
                for (int j = 0; j < k.count; j++) keyOk &= TryReadComponent(k[j], At(at, j), false, out v[j]);
                if (!keyOk) { ok = false; continue; }
            }
            else if (k.kind == JsonItemKind.Object)
            {
                string[] names = { "time", "value", "inTangent", "outTangent" };
                if (!TryReadNumbers(k, typeof(Keyframe), at, names, new[] { 4 }, new float[4], false, out v, out _)) { ok = false; continue; }
                // TryReadNumbers fills missing names with 0, so {"time": 0.5} would pass as a key
                // of value 0 without this check. Tangents may be left out.
                if (!k.HasKey("time") || !k.HasKey("value"))
                {
                    Error(at, "a key needs \"time\" and \"value\"");
                    ok = false;
                    continue;
                }
            }
            else
            {
                ok = Wrong(k, typeof(Keyframe), at, "a key [time, value] or {\"time\", \"value\"}");
                continue;
            }
            result[i] = new Keyframe(v[0], v[1], v[2], v[3]);
        }
        // After a fault, this array still holds default keys in the failed places, so callers must
        // go by the return value.
        keys = result;
        return ok;
    }

    /// <summary>A number for a constant, or keys [time, value] or {"time", "value"} over 0 to 1.</summary>
    private bool TryReadParticleCurve(JsonItem item, string path, out object? value)
    {
        value = null;
        if (item.kind == JsonItemKind.Number)
        {
            // Going through TryRead applies the finite check to the constant as well.
            if (!TryRead(item, typeof(float), path, null, out var f)) return false;
            value = ParticleCurve.Constant((float)f!);
            return true;
        }
        if (item.kind != JsonItemKind.Array) return Wrong(item, typeof(ParticleCurve), path, "a number or an array of keys [time, value]");
        var keys = new CurveKey[item.count];
        bool ok = true;
        for (int i = 0; i < item.count; i++)
        {
            string at = At(path, i);
            // TryReadNumbers handles both the [time, value] and the named form. Here a name left
            // out counts as 0, without the check for required names that TryReadKeys makes.
            if (!TryReadNumbers(item[i], typeof(CurveKey), at, new[] { "time", "value" }, new[] { 2 }, new float[2], false, out var v, out _)) { ok = false; continue; }
            keys[i] = new CurveKey(v[0], v[1]);
        }
        if (ok) value = new ParticleCurve(keys);
        return ok;
    }

    /// <summary>{"colorKeys": [{"color", "time"}], "alphaKeys": [{"alpha", "time"}]}.</summary>
    private bool TryReadGradient(JsonItem item, string path, out object? value)
    {
        value = null;
        if (item.kind != JsonItemKind.Object) return Wrong(item, typeof(Gradient), path, "a Gradient: {\"colorKeys\": [{\"color\", \"time\"}], \"alphaKeys\": [{\"alpha\", \"time\"}]}");
        CheckKeys(item, path, "colorKeys", "alphaKeys");
        // An absent list stays empty and is passed to the Gradient like that, so either key may be
        // left out.
        GradientColorKey[] colors = Array.Empty<GradientColorKey>();
        GradientAlphaKey[] alphas = Array.Empty<GradientAlphaKey>();
        // The single & reads the alpha keys even when the colour keys failed, so one pass reports
        // the faults of both.
        bool ok = (!item.HasKey("colorKeys") || TryGetOptional(item, "colorKeys", path, out colors))
            & (!item.HasKey("alphaKeys") || TryGetOptional(item, "alphaKeys", path, out alphas));
        if (ok) value = new Gradient(colors, alphas);
        return ok;
    }

    // --- Arrays, lists and records ---

    private bool TryReadArray(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        if (item.kind != JsonItemKind.Array) return Wrong(item, type, path, $"an array ({TypeName(type)})");
        var elementType = type.GetElementType()!;
        // The length is fixed by the document, so each element keeps its index, and a failed one
        // leaves the type's default in its place.
        var array = Array.CreateInstance(elementType, item.count);
        bool ok = true;
        for (int i = 0; i < item.count; i++)
        {
            // Elements get no current value, so records inside an array are made new rather than
            // merged with what the old array held.
            if (TryRead(item[i], elementType, At(path, i), null, out var e)) array.SetValue(e, i);
            else ok = false;
        }
        value = array;
        return ok;
    }

    private bool TryReadList(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        if (item.kind != JsonItemKind.Array) return Wrong(item, type, path, $"an array ({TypeName(type)})");
        var elementType = type.GetGenericArguments()[0];
        // The number passed to the constructor is the capacity, so the list starts empty and Add
        // appends. Failed elements are left out, which shifts later ones, but the method then
        // returns false.
        var list = (System.Collections.IList)Activator.CreateInstance(type, item.count)!;
        bool ok = true;
        for (int i = 0; i < item.count; i++)
        {
            if (TryRead(item[i], elementType, At(path, i), null, out var e)) list.Add(e);
            else ok = false;
        }
        value = list;
        return ok;
    }

    /// <summary>An object of the record's settings. A key "type" (when the record has no setting of that name)
    /// picks a registered [Serializable] subtype of the declared type.</summary>
    private bool TryReadRecord(JsonItem item, Type declared, string path, object? current, out object? value)
    {
        value = null;
        if (item.kind != JsonItemKind.Object) return Wrong(item, declared, path, $"an object of {declared.Name}'s settings");
        // BindSettings is called without using a result, so success is judged by whether the error
        // count has grown by the end.
        int before = _errors.Count;
        var type = declared;
        var reserved = Array.Empty<string>();
        // If the declared record has a setting called "type", the key belongs to that setting and
        // cannot pick a subtype.
        if (item.HasKey("type") && SettingMember.Find(declared, "type", out _) == null)
        {
            reserved = new[] { "type" };
            var name = item["type"];
            if (name.kind != JsonItemKind.String) return Wrong(name, typeof(string), At(path, "type"), $"the name of a registered {declared.Name} type");
            // The picked type must be registered, be a record type and fit the declared type, or
            // assigning the new object to the member would fail.
            if (!_registry.TryGet(name.asText, out var picked) || !ContentRegistry.IsRecordType(picked) || !declared.IsAssignableFrom(picked))
            {
                Error(At(path, "type"), $"\"{name.asText}\" is not a registered record type that is a {declared.Name}");
                return false;
            }
            type = picked;
        }
        else if (declared.IsAbstract)
        {
            Error(path, $"{declared.Name} is abstract; pick a registered type of it with \"type\"");
            return false;
        }

        object target;
        // An existing object of exactly the wanted type is reused, so settings the document leaves
        // out keep their values. A class instance is therefore changed in place, even if a fault
        // turns up later. If "type" picks a different type, a new object is made.
        if (current != null && current.GetType() == type) target = current;
        else
        {
            try
            {
                // The parameterless constructor may be private. A missing one, or an abstract type
                // picked by "type", throws and is reported below.
                target = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
            {
                // An exception thrown inside the constructor arrives wrapped in
                // TargetInvocationException, so the inner message is shown as the useful one.
                Error(path, $"{type.Name} cannot be made: {(e.InnerException ?? e).Message}");
                return false;
            }
        }
        BindSettings(target, item, path, reserved);
        // The object is handed back even when some settings failed. The return value below tells
        // the caller whether it can be used.
        value = target;
        return _errors.Count == before;
    }

    /// <summary>A member of type object or an interface takes a reference or an asset, whichever the form says.</summary>
    private bool TryReadAnyReference(JsonItem item, Type type, string path, out object? value)
    {
        value = null;
        if (item.kind == JsonItemKind.Null) return true;
        // "ref" is tested first, so an object holding both keys is read as a reference. For type
        // object, Pick then gives the SceneObject itself when no component is named.
        if (item.kind == JsonItemKind.Object && item.HasKey("ref")) return TryReadReference(item, type, path, out value);
        if (item.kind == JsonItemKind.Object && item.HasKey("asset")) return TryReadAsset(item, type, path, out value);
        return Wrong(item, type, path, $"a reference {{\"ref\": ...}} or an asset {{\"asset\": ...}} ({TypeName(type)})");
    }
}
