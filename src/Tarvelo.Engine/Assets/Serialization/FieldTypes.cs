using System.Collections.Concurrent;
using System.Numerics;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Assets.Serialization;

/// <summary>Which field types the saved format carries.</summary>
internal static class FieldTypes
{
    private static readonly ConcurrentDictionary<Type, bool> sSaved = new();

    private static readonly HashSet<Type> sScalars = new()
    {
        typeof(string), typeof(bool), typeof(char), typeof(float), typeof(double), typeof(decimal),
        typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long), typeof(ulong),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix4x4),
        typeof(Color), typeof(Color32), typeof(Rect),
    };

    public static bool IsSaved(Type type)
    {
        if (sSaved.TryGetValue(type, out var known)) return known;
        // Assume yes while deciding, so a record that contains a list of itself terminates.
        sSaved[type] = true;
        var result = Decide(type);
        sSaved[type] = result;
        return result;
    }

    private static bool Decide(Type type)
    {
        if (sScalars.Contains(type) || type.IsEnum) return true;
        if (typeof(Core.Object).IsAssignableFrom(type)) return true;
        if (typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsSaved(type.GetElementType()!);
        if (ListElement(type) is { } e) return IsSaved(e);
        return IsRecord(type);
    }

    /// <summary>A [Serializable] class or struct of our own (not a framework type): saved as an object of its fields.</summary>
    public static bool IsRecord(Type type) =>
        type.IsDefined(typeof(SerializableAttribute), false) &&
        !type.IsPrimitive && !type.IsArray && !type.IsInterface && !type.IsAbstract &&
        type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    public static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
}
