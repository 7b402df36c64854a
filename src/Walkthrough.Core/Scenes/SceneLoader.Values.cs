/*
 * Converts JSON values to the types of the fields they are meant for and writes them by
 * reflection. FillMembers walks a JSON object, SetMember finds each member and wraps the write in
 * a callback, and Convert picks a conversion by the member's type, calling itself for list
 * elements and FillMembers for nested records. Bad input does not stop the walk: it is recorded
 * through ctx.Problem and reading goes on, so one load can report many mistakes. References to
 * objects and components are only queued as fixups here, so their callbacks run after the rest of
 * the value has been stored.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Walkthrough.Core.Mathematics;

namespace Walkthrough.Core.Scenes;

// Values: turning JSON values into field values of components, settings and records.
public static partial class SceneLoader
{
    /// <summary>
    /// The element must be a JSON object, which Convert checks before coming here, since
    /// enumerating another kind throws. Members are looked up on the target's runtime type, so
    /// those of a derived component are found too.
    /// </summary>
    private static void FillMembers(Context ctx, object target, JsonElement e, string path)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // Names such as "_note" are passed over; without this they would be reported as
            // unknown fields.
            if (p.Name.StartsWith('_')) continue;
            SetMember(ctx, target, target.GetType(), p.Name, p.Value, $"{path}.{p.Name}");
        }
    }

    private static void SetMember(Context ctx, object target, Type type, string name, JsonElement value, string path)
    {
        MemberInfo? member = FindMember(type, name);
        if (member == null)
        {
            ctx.Problem(path, $"{type.Name} has no field '{name}'");
            return;
        }
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // Checked before conversion because Convert sees only the member's type, not its
        // attributes. A value that is not a string goes on to Convert, which reports the mismatch.
        if (value.ValueKind == JsonValueKind.String && member.IsDefined(typeof(AssetNameAttribute)) && AssetStore.NameProblem(value.GetString()) is { } problem)
        {
            ctx.Problem(path, problem);
            return;
        }
        Convert(ctx, memberType, value, path, v =>
        {
            // The try sits inside the callback because a queued reference is written long after
            // SetMember has returned. Reflection wraps an exception thrown by a property setter,
            // so the inner message is the one worth showing.
            try
            {
                if (member is FieldInfo fi) fi.SetValue(target, v);
                else ((PropertyInfo)member).SetValue(target, v);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                ctx.Problem(path, $"{type.Name} refused the value: {(e.InnerException ?? e).Message}");
            }
        });
    }

    /// <summary>A public instance field or settable property of this name, or null.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // Names match case-sensitively. A readonly field is passed over, and a property needs a
        // public setter and no index parameters, because SetMember writes it without an index.
        FieldInfo? f = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) return p;
        return null;
    }

    /// <summary>
    /// Ends in one of three ways: set is called, a fixup holding set is queued, or a problem is
    /// recorded. The order of the branches matters: strings, components, templates and lists are
    /// classes too and must be caught before the general class branch near the end.
    /// </summary>
    private static void Convert(Context ctx, Type t, JsonElement v, string path, Action<object?> set)
    {
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable values: an int? or string member is set to
            // null, while an int gives a problem.
            if (t.IsValueType && nullable == null) ctx.Problem(path, $"null is not a {Describe(t)}");
            else set(null);
            return;
        }
        if (nullable != null) t = nullable;

        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) set(v.GetBoolean());
            else Expected(ctx, path, "true or false", v);
        }
        else if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint))
        {
            // The range test comes first because ChangeType throws on overflow: 300 for a byte is
            // reported as a problem instead.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && InRange(t, n)) set(System.Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture));
            else Expected(ctx, path, $"a whole number ({t.Name})", v);
        }
        else if (t == typeof(float) || t == typeof(double))
        {
            // A literal such as 1e999 can parse as infinity, hence the finite test.
            // WithinMagnitude reports its own problem, so its failure returns without a second
            // message.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d))
            {
                if (!WithinMagnitude(ctx, d, v, path)) return;
                if (t == typeof(float)) set((float)d);
                else set(d);
            }
            else Expected(ctx, path, "a number", v);
        }
        else if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.String) set(v.GetString());
            else Expected(ctx, path, "a string", v);
        }
        else if (t.IsEnum)
        {
            // The name must match exactly, since Enum.Parse alone would also take "1" or a
            // comma-separated list. For FogMode, "Linear" and 0 are accepted; "linear" and 3 are
            // refused.
            if (v.ValueKind == JsonValueKind.String && Enum.GetNames(t).Contains(v.GetString())) set(Enum.Parse(t, v.GetString()!));
            else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && Enum.IsDefined(t, n)) set(Enum.ToObject(t, n));
            else ctx.Problem(path, $"{Show(v)} is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
        }
        else if (t == typeof(Vec3))
        {
            // No else branch is needed, as TryVec3 has already recorded a problem whenever it
            // returns false.
            if (TryVec3(v, out Vec3 r, ctx, path)) set(r);
        }
        else if (t == typeof(Vector2))
        {
            if (!TryFloats(v, 2, out float[] a)) Expected(ctx, path, "[x, y]", v);
            else if (ElementsWithinMagnitude(ctx, v, path)) set(new Vector2(a[0], a[1]));
        }
        else if (t == typeof(Quat))
        {
            if (!TryFloats(v, 4, out float[] a)) Expected(ctx, path, "[x, y, z, w]", v);
            else if (ElementsWithinMagnitude(ctx, v, path)) set(Rotation.Normalized(new Quat(a[0], a[1], a[2], a[3])));
        }
        else if (t == typeof(Color))
        {
            if (TryColor(v, out Color c) && ElementsWithinMagnitude(ctx, v, path)) set(c);
            else Expected(ctx, path, "a colour: [r, g, b], [r, g, b, a], \"#rrggbb\" or a colour name", v);
        }
        else if (t == typeof(LayerMask))
        {
            if (TryMask(ctx, v, out int m)) set(new LayerMask(m));
            else Expected(ctx, path, "a layer mask: a number, a layer name, or an array of layer names", v);
        }
        else if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && v.ValueKind == JsonValueKind.String))
        {
            // The named object may not have been built yet, so the path is stored with the type
            // and callback for ResolveFixups.
            if (v.ValueKind != JsonValueKind.String) Expected(ctx, path, "the path of an object, such as \"Player/Head\"", v);
            else ctx.Fixups.Add(new Fixup(path, v.GetString()!, t, set));
        }
        else if (t == typeof(Template))
        {
            // Unlike object paths, a template name is looked up at once, so ctx.Templates must
            // already hold it when the field is read.
            if (v.ValueKind != JsonValueKind.String) Expected(ctx, path, "the name of a template", v);
            else if (ctx.Templates.TryGetValue(v.GetString()!, out Template? tpl)) set(tpl);
            else ctx.Problem(path, $"there is no template named '{v.GetString()}'");
        }
        else if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array)
            {
                Expected(ctx, path, "an array", v);
                return;
            }
            Type element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            int count = v.GetArrayLength();
            IList list = t.IsArray ? Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(t)!;
            // A new List is empty and assigning by index would throw, so it is first filled with
            // default elements. An element that fails to convert keeps that default.
            if (!t.IsArray)
                for (int i = 0; i < count; i++) list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            int k = 0;
            foreach (JsonElement item in v.EnumerateArray())
            {
                // Each callback needs its own copy of the index: a queued reference runs after the
                // loop, when k already equals count. It then writes into the same list instance
                // that was handed to set.
                int index = k++;
                Convert(ctx, element, item, $"{path}[{index}]", x => list[index] = x);
            }
            set(list);
        }
        else if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                Expected(ctx, path, $"an object of {t.Name} fields", v);
                return;
            }
            object record = Activator.CreateInstance(t)!;
            FillMembers(ctx, record, v, path);
            set(record);
        }
        else
        {
            ctx.Problem(path, $"fields of type {t.Name} cannot be set from a scene file");
        }
    }

    /// <summary>
    /// Must cover the integer types that Convert accepts; a type not listed here gives false for
    /// every number.
    /// </summary>
    private static bool InRange(Type t, long n) =>
        t == typeof(long) || (t == typeof(int) && n is >= int.MinValue and <= int.MaxValue) || (t == typeof(short) && n is >= short.MinValue and <= short.MaxValue)
        || (t == typeof(byte) && n is >= 0 and <= 255) || (t == typeof(uint) && n is >= 0 and <= uint.MaxValue);

    private static void Expected(Context ctx, string path, string what, JsonElement v) => ctx.Problem(path, $"expected {what}, found {Show(v)}");

    /// <summary>
    /// Raw JSON text, so strings keep their quotes; it is cut to 40 characters to keep messages
    /// short.
    /// </summary>
    private static string Show(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static string Describe(Type t) => t == typeof(Vec3) ? "vector" : t.Name;

    /// <summary>
    /// Takes [1, 2, 3] or {"x": 1, "y": 2, "z": 3}. On false a problem has been recorded and r must
    /// not be used, since it may hold the refused numbers.
    /// </summary>
    private static bool TryVec3(JsonElement v, out Vec3 r, Context ctx, string path)
    {
        r = default;
        if (TryFloats(v, 3, out float[] a))
        {
            r = new Vec3(a[0], a[1], a[2]);
            return ElementsWithinMagnitude(ctx, v, path);
        }
        if (v.ValueKind == JsonValueKind.Object && TryNumber(v, "x", out float x) && TryNumber(v, "y", out float y) && TryNumber(v, "z", out float z))
        {
            r = new Vec3(x, y, z);
            return ElementsWithinMagnitude(ctx, v, path);
        }
        Expected(ctx, path, "[x, y, z]", v);
        return false;
    }

    /// <summary>Whether a number is within <see cref="SceneLimits.MaxMagnitude"/>; a problem naming it when not.</summary>
    private static bool WithinMagnitude(Context ctx, double d, JsonElement v, string path)
    {
        // Compared as a double, before any narrowing: with the default limit 100000.001 is
        // refused, although as a float it would round to 100000.
        float max = ctx.Runtime.SceneLimits.MaxMagnitude;
        if (Math.Abs(d) <= max) return true;
        ctx.Problem(path, $"{Show(v)} is beyond ±{max:0.######}, the largest number a scene may hold");
        return false;
    }

    /// <summary>Whether every number of an array (or of an object's values) is within <see cref="SceneLimits.MaxMagnitude"/>; a problem for each that is not.</summary>
    private static bool ElementsWithinMagnitude(Context ctx, JsonElement v, string path)
    {
        // The &= operator does not short-circuit, so later numbers are still checked and reported
        // after a failure. Values that are not numbers are ignored, and a string such as a colour
        // name passes.
        bool ok = true;
        if (v.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement e in v.EnumerateArray())
            {
                string at = $"{path}[{i++}]";
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d)) ok &= WithinMagnitude(ctx, d, e, at);
            }
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in v.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d)) ok &= WithinMagnitude(ctx, d, p.Value, $"{path}.{p.Name}");
        }
        return ok;
    }

    /// <summary>Whether each axis of a scale has a magnitude within <see cref="SceneLimits.MinScale"/> … <see cref="SceneLimits.MaxScale"/>.</summary>
    private static bool ScaleWithinLimits(Context ctx, Vec3 s, string path)
    {
        SceneLimits limits = ctx.Runtime.SceneLimits;
        Span<float> axes = [s.X, s.Y, s.Z];
        for (int i = 0; i < 3; i++)
        {
            float m = Math.Abs(axes[i]);
            // The sign is dropped, so a mirrored scale of -2 passes, while 0 fails the default
            // minimum of 1e-6. Only the first bad axis is reported.
            if (m < limits.MinScale || m > limits.MaxScale)
            {
                ctx.Problem($"{path}[{i}]", $"a scale of {axes[i]:G6} is outside {limits.MinScale:G3} … {limits.MaxScale:G3} (either sign)");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The finite test is made on the double, so 1e300 passes and turns infinite as a float;
    /// TryVec3 catches that with its magnitude check on the JSON value.
    /// </summary>
    private static bool TryNumber(JsonElement o, string key, out float f)
    {
        f = 0;
        if (!o.TryGetProperty(key, out JsonElement e) || e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
        f = (float)d;
        return true;
    }

    /// <summary>
    /// The length must equal count exactly. On failure values stays empty, never partly filled, and
    /// no problem is recorded: that is left to the caller.
    /// </summary>
    private static bool TryFloats(JsonElement v, int count, out float[] values)
    {
        values = Array.Empty<float>();
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) return false;
        var a = new float[count];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
            a[i++] = (float)d;
        }
        values = a;
        return true;
    }

    private static bool TryColor(JsonElement v, out Color c)
    {
        c = default;
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // Hex is tried first, then the names below in any letter case, so "Red" and "red" are
            // the same.
            if (Color.TryParseHex(s, out c)) return true;
            Color? named = s.ToLowerInvariant() switch
            {
                "white" => Color.White,
                "black" => Color.Black,
                "red" => Color.Red,
                "green" => Color.Green,
                "blue" => Color.Blue,
                "yellow" => Color.Yellow,
                "gray" or "grey" => Color.Gray,
                "cyan" => new Color(0f, 1f, 1f),
                "magenta" => new Color(1f, 0f, 1f),
                "clear" => Color.Clear,
                _ => null,
            };
            if (named == null) return false;
            c = named.Value;
            return true;
        }
        if (TryFloats(v, 3, out float[] a3))
        {
            c = new Color(a3[0], a3[1], a3[2]);
            return true;
        }
        if (TryFloats(v, 4, out float[] a4))
        {
            c = new Color(a4[0], a4[1], a4[2], a4[3]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Takes a number from 0 to 31 or a layer name. Names are looked up in the scene's settings, so
    /// those must be filled in first; a negative result means unknown.
    /// </summary>
    private static bool TryLayer(Context ctx, JsonElement v, out int layer)
    {
        layer = -1;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 0 and < LayerMask.LayerCount) layer = n;
        else if (v.ValueKind == JsonValueKind.String) layer = ctx.Scene.Settings.NameToLayer(v.GetString()!);
        return layer >= 0;
    }

    private static bool TryMask(Context ctx, JsonElement v, out int mask)
    {
        mask = 0;
        // A bare number is the bit mask itself, whereas a number inside an array is a layer index:
        // 5 selects layers 0 and 2, but [5] selects layer 5, which is mask 32.
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetInt32(out mask);
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // These three words are tested before the layer names and only for a lone string;
            // inside an array they are looked up as ordinary layer names.
            if (s == "Everything") { mask = -1; return true; }
            if (s == "Nothing") return true;
            if (s == "Default") { mask = LayerMask.Default; return true; }
            int l = ctx.Scene.Settings.NameToLayer(s);
            if (l < 0) return false;
            mask = 1 << l;
            return true;
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            // One bad entry refuses the whole array, and the bits gathered so far must then be
            // ignored. An empty array gives mask 0, the same as "Nothing".
            foreach (JsonElement e in v.EnumerateArray())
            {
                if (!TryLayer(ctx, e, out int l)) return false;
                mask |= 1 << l;
            }
            return true;
        }
        return false;
    }
}
