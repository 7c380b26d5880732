/*
 * Turns a value into compact JSON text by walking it along its TypeShape. Write sets up a byte
 * buffer and a JSON writer, Value chooses the output by shape kind, and Record and the array case
 * call Value again for their parts with a greater depth. That depth stops loops of references: a
 * record too deep becomes null and sets a flag, which Write hands back so that FieldJson can log
 * it.
 */
using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform.Core;

namespace Platform.Serialization;

/// <summary>Writes values the way <see cref="FieldJson"/> describes.</summary>
internal sealed class FieldJsonWriter
{
    /// <summary>Deeper than this a record is written as null: a loop of references, not data.</summary>
    internal const int MaxDepth = 32;

    /// <summary>
    /// Skipping validation relies on the methods below to close each object and array they open and
    /// to write a name before each member's value.
    /// </summary>
    static readonly JsonWriterOptions options = new()
    {
        // The texts go to other devices and to the profile database, never into a web page:
        // accented names stay readable. Quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    readonly Utf8JsonWriter writer;

    FieldJsonWriter(Utf8JsonWriter writer) => this.writer = writer;

    /// <summary>True when some record was cut off at <see cref="MaxDepth"/>.</summary>
    bool truncated;

    /// <summary>
    /// The value must not be null, as its runtime type selects the root shape; ToJson answers null
    /// before calling.
    /// </summary>
    internal static string Write(object value, out bool truncated)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using var json = new Utf8JsonWriter(buffer, options);
        var self = new FieldJsonWriter(json);
        self.Value(value, TypeShape.Of(value.GetType()), 0);
        // The JSON writer holds bytes back until flushed, and its disposal comes only after the
        // return expression has read the buffer.
        json.Flush();
        truncated = self.truncated;
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    void Value(object? value, TypeShape shape, int depth)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }
        switch (shape.Kind)
        {
            case ShapeKind.Bool: writer.WriteBooleanValue((bool)value); break;
            case ShapeKind.Integer:
                // A ulong above long.MaxValue would overflow ToInt64; the other integer types all
                // fit a long.
                if (value is ulong big) writer.WriteNumberValue(big);
                else writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ShapeKind.Float: Float((float)value); break;
            case ShapeKind.Double: Double((double)value); break;
            case ShapeKind.Decimal: writer.WriteNumberValue((decimal)value); break;
            case ShapeKind.String: writer.WriteStringValue((string)value); break;
            case ShapeKind.Enum:
                var underlying = Enum.GetUnderlyingType(shape.Type);
                // A boxed enum does not match "is ulong", so the underlying type decides here.
                if (underlying == typeof(ulong)) writer.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                else writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case ShapeKind.Vector2: var v2 = (Vector2)value; Components(("x", v2.X), ("y", v2.Y)); break;
            case ShapeKind.Vector3: var v3 = (Vector3)value; Components(("x", v3.X), ("y", v3.Y), ("z", v3.Z)); break;
            case ShapeKind.Vector4: var v4 = (Vector4)value; Components(("x", v4.X), ("y", v4.Y), ("z", v4.Z), ("w", v4.W)); break;
            case ShapeKind.Quaternion: var q = (Quaternion)value; Components(("x", q.X), ("y", q.Y), ("z", q.Z), ("w", q.W)); break;
            case ShapeKind.Color: var c = (Color)value; Components(("r", c.r), ("g", c.g), ("b", c.b), ("a", c.a)); break;
            case ShapeKind.Array or ShapeKind.List:
                var element = TypeShape.Of(shape.Element!);
                writer.WriteStartArray();
                // Sequences add to the depth but are not cut off themselves: their nesting is
                // fixed by the declared type, so a loop has to pass through a record.
                foreach (var item in (IEnumerable)value) Value(item, element, depth + 1);
                writer.WriteEndArray();
                break;
            case ShapeKind.Nullable: Value(value, TypeShape.Of(shape.Element!), depth); break;
            case ShapeKind.Record: Record(value, shape, depth); break;
            default: writer.WriteNullValue(); break;
        }
    }

    /// <summary>
    /// The root has depth 0, so levels 0 to 31 are written and level 32 becomes null. An object
    /// whose field refers to itself yields 32 nested objects and then null.
    /// </summary>
    void Record(object value, TypeShape shape, int depth)
    {
        if (depth >= MaxDepth)
        {
            truncated = true;
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        foreach (var field in shape.Fields)
        {
            writer.WritePropertyName(field.Name);
            // The declared field type selects the shape, so fields added by a derived class are
            // not written.
            Value(field.GetValue(value), TypeShape.Of(field.FieldType), depth + 1);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Parts go through Float, so a NaN part becomes a text that the reader's Number accepts.
    /// </summary>
    void Components(params ReadOnlySpan<(string name, float value)> components)
    {
        writer.WriteStartObject();
        foreach (var (name, component) in components)
        {
            writer.WritePropertyName(name);
            Float(component);
        }
        writer.WriteEndObject();
    }

    // JSON has no NaN or infinities; they travel as the texts that System.Text.Json also reads.
    void Float(float f)
    {
        // Kept as a float on purpose: widened to double, 0.1f would be written as
        // 0.10000000149011612.
        if (float.IsFinite(f)) writer.WriteNumberValue(f);
        else writer.WriteStringValue(float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Same rule as Float, at double precision, so the digits of a double are not cut to a float's.
    /// </summary>
    void Double(double d)
    {
        if (double.IsFinite(d)) writer.WriteNumberValue(d);
        else writer.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }
}
