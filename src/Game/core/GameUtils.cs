using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Marrowsteel.Engine;
using Marrowsteel.Engine.Platform;

namespace Marrowsteel.Game.Core;

/// <summary>Small stateless helpers shared across the game: hierarchy searches, tolerant maths, text and files.</summary>
public static partial class GameUtils
{
    /// <summary>
    /// Doubles closer than this are equal: the one tolerance of keyframe times, in the moveset model, the
    /// library, the move player and the editor. It is the single-precision value of 0.005, as the float
    /// settings produce it.
    /// </summary>
    public const double DoubleTolerance = 0.005f;

    public const float FloatTolerance = 0.0001f;

    private const float MinDirectionLength = 0.00001f;

    // Copies fields, private ones included, and never calls property getters or constructors: a getter
    // may create what it returns (a keyframe's missing rotation) and records need not have a parameterless
    // constructor. Shared and circular references (linked keyframes) are kept as such in the copy.
    private static readonly JsonSerializerOptions deepCopyOptions = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { CopyFieldsOnly } },
        ReferenceHandler = ReferenceHandler.Preserve,
        MaxDepth = 4096,
    };

    // ---- hierarchy ----

    /// <summary>The object itself or its nearest ancestor that carries a component of the given type.</summary>
    public static Transform? FindParentWithComponent(Transform start, Type componentType)
    {
        var components = new List<Component>();
        for (var t = start; t != null; t = t.Parent)
        {
            t.GameObject.GetComponents(components);
            if (components.Exists(componentType.IsInstanceOfType))
                return t;
        }
        return null;
    }

    public static Transform? FindParentByName(Transform start, string name)
    {
        for (var t = start; t != null; t = t.Parent)
            if (t.Name == name)
                return t;
        return null;
    }

    /// <summary>The object itself or its nearest ancestor named in upper snake case (a bone).</summary>
    public static Transform? FindParentWithoutLowercase(Transform start)
    {
        for (var t = start; t != null; t = t.Parent)
            if (!t.Name.Replace("_", string.Empty, StringComparison.Ordinal).Any(char.IsLower))
                return t;
        return null;
    }

    /// <summary>Depth-first search of the subtree (the parent itself excluded) for a child of that name, optionally under a parent of a given name.</summary>
    public static Transform? FindChildByName(Transform parent, string childName, string parentName = "")
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == childName && (string.IsNullOrEmpty(parentName) || child.Parent?.Name == parentName))
                return child;
            var found = FindChildByName(child, childName, parentName);
            if (found != null)
                return found;
        }
        return null;
    }

    public static Transform? FindChildByNamePart(Transform parent, string part)
    {
        var lowered = part.ToLowerInvariant();
        foreach (var child in parent.Children)
        {
            if (child.Name.ToLowerInvariant().Contains(lowered, StringComparison.Ordinal))
                return child;
            var found = FindChildByNamePart(child, part);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>Every object of the subtree that carries such a component, depth first in child order.</summary>
    public static List<Transform> FindChildrenWithComponent(Transform parent, Type componentType)
    {
        var result = new List<Transform>();
        var components = new List<Component>();
        CollectChildrenWithComponent(parent, componentType, result, components);
        return result;
    }

    private static void CollectChildrenWithComponent(Transform parent, Type componentType, List<Transform> result, List<Component> components)
    {
        foreach (var child in parent.Children)
        {
            child.GameObject.GetComponents(components);
            if (components.Exists(componentType.IsInstanceOfType))
                result.Add(child);
            CollectChildrenWithComponent(child, componentType, result, components);
        }
    }

    /// <summary>The components of type T on the subtree, depth first in child order (the parent's own excluded).</summary>
    public static List<T> FindComponentsInChildren<T>(Transform parent) where T : class
    {
        var result = new List<T>();
        CollectComponents(parent, result, new List<T>());
        return result;
    }

    private static void CollectComponents<T>(Transform parent, List<T> result, List<T> scratch) where T : class
    {
        foreach (var child in parent.Children)
        {
            child.GameObject.GetComponents(scratch);
            result.AddRange(scratch);
            CollectComponents(child, result, scratch);
        }
    }

    /// <summary>Whether two interface rectangles, given by local position and size, overlap.</summary>
    public static bool RectsOverlap(Vector2 positionA, Vector2 sizeA, Vector2 positionB, Vector2 sizeB) =>
        positionB.X < positionA.X + sizeA.X && positionA.X < positionB.X + sizeB.X &&
        positionA.Y < positionB.Y + sizeB.Y && positionB.Y < positionA.Y + sizeA.Y;

    // ---- numbers and geometry ----

    public static bool NearlyEqual(double a, double b) => Math.Abs(a - b) < DoubleTolerance;

    public static bool NearlyEqualF(float a, float b) => MathF.Abs(a - b) < FloatTolerance;

    public static bool IsGreater(double a, double b) => a > b && !NearlyEqual(a, b);

    public static int CompareNearly(double a, double b) => NearlyEqual(a, b) ? 0 : a.CompareTo(b);

    /// <summary>
    /// Sorts in place so that no item stands after one it goes <paramref name="before"/>. Unlike a library
    /// sort it never throws on an order that is not transitive, such as times compared within a tolerance.
    /// </summary>
    public static void QuickSort<T>(List<T> list, Func<T, T, bool> before) => QuickSort(list, new OrderBy<T>(before));

    /// <summary>
    /// <see cref="QuickSort{T}(List{T}, Func{T, T, bool})"/> with the order as a struct, so a sort that runs in
    /// every physics step calls it without a delegate; the items end in the same places.
    /// </summary>
    public static void QuickSort<T, TOrder>(List<T> list, TOrder order)
        where TOrder : struct, IOrder<T>
        => QuickSort(CollectionsMarshal.AsSpan(list), order, 0, list.Count - 1);

    /// <summary>Whether one item goes before another, for <see cref="QuickSort{T, TOrder}"/>.</summary>
    public interface IOrder<in T>
    {
        bool Before(T a, T b);
    }

    private readonly struct OrderBy<T>(Func<T, T, bool> before) : IOrder<T>
    {
        public bool Before(T a, T b) => before(a, b);
    }

    private static void QuickSort<T, TOrder>(Span<T> list, TOrder order, int left, int right)
        where TOrder : struct, IOrder<T>
    {
        while (left < right)
        {
            var i = left;
            var j = right;
            var pivot = list[(left + right) / 2];
            while (i <= j)
            {
                while (order.Before(list[i], pivot))
                    i++;
                while (order.Before(pivot, list[j]))
                    j--;
                if (i <= j)
                {
                    (list[i], list[j]) = (list[j], list[i]);
                    i++;
                    j--;
                }
            }
            if (left < j)
                QuickSort(list, order, left, j);
            left = i;
        }
    }

    public static bool QuaternionsNearlyEqual(Quaternion q1, Quaternion q2, float precision) =>
        MathF.Abs(Quaternion.Dot(q1, q2)) >= 1f - precision;

    /// <summary>Whether less than <paramref name="timeout"/> seconds, stretched by the time scale, have passed on the game clock since <paramref name="lastTime"/>.</summary>
    public static bool IsWithinTimeout(double lastTime, float timeout) =>
        Time.TimeAsDouble - lastTime < Time.TimeScale * timeout;

    public static int SignedAngleSign(Vector3 forward, Vector3 targetDirection, Vector3 up)
    {
        var d = Vector3.Dot(up, Vector3.Cross(forward, targetDirection));
        return d > 0f ? 1 : d < 0f ? -1 : 0;
    }

    /// <summary>How directly <paramref name="from"/> faces <paramref name="to"/>: 1 straight at it, -1 away.</summary>
    public static float FacingDot(Transform from, Transform to)
    {
        var delta = to.Position - from.Position;
        var length = delta.Length();
        var direction = length > MinDirectionLength ? delta / length : Vector3.Zero;
        return Vector3.Dot(direction, from.Forward);
    }

    public static bool ClosestPointsOnTwoLines(Vector3 point1, Vector3 direction1, Vector3 point2, Vector3 direction2,
        out Vector3 closestOnLine1, out Vector3 closestOnLine2)
    {
        var a = Vector3.Dot(direction1, direction1);
        var b = Vector3.Dot(direction1, direction2);
        var e = Vector3.Dot(direction2, direction2);
        var denominator = a * e - b * b;
        if (denominator == 0f)
        {
            closestOnLine1 = Vector3.Zero;
            closestOnLine2 = Vector3.Zero;
            return false;
        }
        var r = point1 - point2;
        var c = Vector3.Dot(direction1, r);
        var f = Vector3.Dot(direction2, r);
        var s = (b * f - c * e) / denominator;
        var t = (a * f - c * b) / denominator;
        closestOnLine1 = point1 + direction1 * s;
        closestOnLine2 = point2 + direction2 * t;
        return true;
    }

    /// <summary>Where the line through a towards b meets the plane; a itself when the line runs along the plane or a and b coincide.</summary>
    public static Vector3 IntersectLineWithPlane(Plane plane, Vector3 a, Vector3 b)
    {
        var delta = b - a;
        var length = delta.Length();
        var direction = length > MinDirectionLength ? delta / length : Vector3.Zero;
        var along = Vector3.Dot(direction, plane.Normal);
        if (MathF.Abs(along) < 1e-6f)
            return a;
        var distance = (-Vector3.Dot(a, plane.Normal) - plane.D) / along;
        return a + direction * distance;
    }

    public static Vector3 WrapAngles(Vector3 euler) => new(Wrap(euler.X), Wrap(euler.Y), Wrap(euler.Z));

    public static Vector3 ClampRotation(Vector3 euler, float? limitX = null, float? limitY = null, float? limitZ = null) =>
        new(ClampWrapped(euler.X, -limitX, limitX), ClampWrapped(euler.Y, -limitY, limitY), ClampWrapped(euler.Z, -limitZ, limitZ));

    public static Vector3 ClampEuler(Vector3 euler, float? xMin = null, float? xMax = null, float? yMin = null, float? yMax = null, float? zMin = null, float? zMax = null) =>
        new(ClampWrapped(euler.X, xMin, xMax), ClampWrapped(euler.Y, yMin, yMax), ClampWrapped(euler.Z, zMin, zMax));

    private static float Wrap(float angle) => angle > 180f ? angle - 360f : angle;

    private static float ClampWrapped(float angle, float? min, float? max)
    {
        angle = Wrap(angle);
        if (min is not float lo || max is not float hi)
            return angle;
        return angle < lo ? lo : angle > hi ? hi : angle;
    }

    // ---- text and numbers ----

    /// <summary>
    /// Reads a number typed by the user, taking "," as the decimal point, rounded to 2 decimals. When
    /// more decimals were typed, <paramref name="newText"/> is the rounded number to show instead.
    /// Non-finite numbers are refused.
    /// </summary>
    public static bool TryParseFloat(string text, out float value, out string newText)
    {
        var normalized = (text ?? string.Empty).Replace(",", ".", StringComparison.Ordinal);
        if (!float.TryParse(normalized, NumberStyles.Any, CultureInfo.InvariantCulture, out var parsed) || !float.IsFinite(parsed))
        {
            value = 0f;
            newText = text ?? string.Empty;
            return false;
        }
        value = MathF.Round(parsed, 2, MidpointRounding.ToEven);
        var point = normalized.LastIndexOf('.');
        newText = point >= 0 && normalized.Length - point - 1 > 2
            ? value.ToString("F", CultureInfo.InvariantCulture)
            : text!;
        return true;
    }

    /// <summary>An independent copy of every field of the object graph, made by writing it to memory and reading it back.</summary>
    public static T DeepCopy<T>(T source)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(source, deepCopyOptions);
        return JsonSerializer.Deserialize<T>(bytes, deepCopyOptions)!;
    }

    private static void CopyFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        info.Properties.Clear();
        var type = info.Type;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var property = info.CreateJsonPropertyInfo(field.FieldType, t == type ? field.Name : t.Name + "." + field.Name);
                property.Get = field.GetValue;
                property.Set = field.SetValue;
                info.Properties.Add(property);
            }
        }
        info.CreateObject = () => RuntimeHelpers.GetUninitializedObject(type);
    }

    // ---- files ----

    /// <summary>The whole text of a file; "" when it does not exist or cannot be read.</summary>
    public static string ReadTextFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return string.Empty;
        }
    }

    /// <summary>Replaces the file with the text, through a temporary file so a crash never leaves half of it.</summary>
    public static bool WriteTextFile(string path, string text)
    {
        try
        {
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Could not write " + path + ": " + e.Message);
            return false;
        }
    }

    public static void DeleteFile(string? path)
    {
        if (!string.IsNullOrEmpty(path) && RawFileNames.Exists(path))
            RawFileNames.Delete(path);
    }

    /// <summary>folder/name_n.json for the first n from 0 whose file does not exist.</summary>
    public static string GetUniqueFilePath(string folder, string name) => GetUniqueFilePath(folder, name, null);

    // Also passes over the name that a save is about to write: a moveset renamed to its own backup's
    // name would otherwise be written over its backup, and the backup's removal would then delete it.
    private static string GetUniqueFilePath(string folder, string name, string? reserved)
    {
        for (var n = 0; ; n++)
        {
            var path = Path.Combine(folder, name + "_" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            if (!File.Exists(path) && !string.Equals(path, reserved, StringComparison.OrdinalIgnoreCase))
                return path;
        }
    }

    /// <summary>
    /// Copies a moveset file to the next free numbered name beside it, other than <paramref name="reserved"/>;
    /// returns the copy's path, or null without a file. The copy appears whole or not at all.
    /// </summary>
    public static string? CreateBackupForMovesetFile(string? path, string? reserved = null)
    {
        if (string.IsNullOrEmpty(path) || !RawFileNames.Exists(path))
            return null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = RawFileNames.Printable(Path.GetFileNameWithoutExtension(path));
        var backup = GetUniqueFilePath(folder, name, reserved == null ? null : Path.GetFullPath(reserved));
        AtomicFile.CopyToNew(path, backup);
        return backup;
    }
}
