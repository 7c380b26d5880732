using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Platform.Core;

namespace Platform.Serialization;

/// <summary>What the field serialiser does with a type.</summary>
internal enum ShapeKind
{
    Unsupported, Bool, Integer, Float, Double, Decimal, String, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Array, List, Nullable, Record,
}

/// <summary>
/// How one type is written and read, worked out once per type: its kind, its element type for
/// arrays and lists, and for records the public fields in order with a way to make a fresh instance.
/// </summary>
internal sealed class TypeShape
{
    static readonly ConcurrentDictionary<Type, TypeShape> cache = new();

    TypeShape(Type type)
    {
        Type = type;
        Kind = Classify(type);
        Element = Kind switch
        {
            ShapeKind.Array => type.GetElementType(),
            ShapeKind.List or ShapeKind.Nullable => type.GetGenericArguments()[0],
            _ => null,
        };
        if (Kind == ShapeKind.Record)
        {
            Fields = RecordFields(type);
            constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        }
    }

    readonly ConstructorInfo? constructor;

    public Type Type { get; }
    public ShapeKind Kind { get; }
    public Type? Element { get; }

    /// <summary>For records: the fields written, base class fields first, each class's in declaration order.</summary>
    public FieldInfo[] Fields { get; } = [];

    public static TypeShape Of(Type type) => cache.GetOrAdd(type, t => new TypeShape(t));

    /// <summary>A new instance with its field initialisers run when it has a parameterless constructor.</summary>
    public object Create()
    {
        if (constructor is not null) return constructor.Invoke(null);
        return Type.IsValueType ? Activator.CreateInstance(Type)! : RuntimeHelpers.GetUninitializedObject(Type);
    }

    public FieldInfo? Field(string name)
    {
        foreach (var field in Fields)
            if (field.Name == name) return field;
        return null;
    }

    static ShapeKind Classify(Type type)
    {
        if (type == typeof(bool)) return ShapeKind.Bool;
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(byte))
            return ShapeKind.Integer;
        if (type == typeof(float)) return ShapeKind.Float;
        if (type == typeof(double)) return ShapeKind.Double;
        if (type == typeof(decimal)) return ShapeKind.Decimal;
        if (type == typeof(string)) return ShapeKind.String;
        if (type.IsEnum) return ShapeKind.Enum;
        if (type == typeof(Vector2)) return ShapeKind.Vector2;
        if (type == typeof(Vector3)) return ShapeKind.Vector3;
        if (type == typeof(Vector4)) return ShapeKind.Vector4;
        if (type == typeof(Quaternion)) return ShapeKind.Quaternion;
        if (type == typeof(Color)) return ShapeKind.Color;
        if (type.IsArray)
            return type.GetArrayRank() == 1 && Classify(type.GetElementType()!) != ShapeKind.Unsupported ? ShapeKind.Array : ShapeKind.Unsupported;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            var definition = type.GetGenericTypeDefinition();
            var argument = type.GetGenericArguments()[0];
            if (definition == typeof(List<>) && Classify(argument) != ShapeKind.Unsupported) return ShapeKind.List;
            if (definition == typeof(Nullable<>) && Classify(argument) != ShapeKind.Unsupported) return ShapeKind.Nullable;
            return ShapeKind.Unsupported;
        }
        // Scene objects are references into a scene, not data; framework types (dates, collections,
        // delegates ...) have no public fields worth writing.
        if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.ContainsGenericParameters
            || typeof(EngineObject).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)
            || type.Assembly == typeof(object).Assembly || type.IsPrimitive)
            return ShapeKind.Unsupported;
        return ShapeKind.Record;
    }

    static FieldInfo[] RecordFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);

        var fields = new List<FieldInfo>();
        foreach (var declaring in chain)
        {
            var declared = declaring.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false) && Classify(f.FieldType) != ShapeKind.Unsupported)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
            {
                // A field hidden by a derived one ("new") gives way to it.
                fields.RemoveAll(f => f.Name == field.Name);
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }
}
