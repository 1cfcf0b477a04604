/*
 * Packs a value and its kind into one immutable struct, so a payload array can mix types. The
 * implicit conversions and Of go through the private constructor, which sets the kind together
 * with the one or two fields that kind uses. The As readers check the kind before they unpack, and
 * throw InvalidCastException when it does not fit.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Lingmu.Engine.Scenes;

namespace Lingmu.Game.Core;

/// <summary>
/// One position of an event payload: text, 32-bit integer, 64-bit float, an enumerator or a scene
/// object. Numbers and enumerators are kept unboxed, so firing with them allocates nothing.
/// </summary>
public readonly struct EventValue
{
    /// <summary>
    /// The integer widened, the double's bit pattern or the enumerator's number; 0 for text and
    /// scene objects.
    /// </summary>
    private readonly long _bits;
    /// <summary>
    /// The text, the scene object or, for an enumerator, its enum type; null for numbers.
    /// </summary>
    private readonly object? _ref;

    private EventValue(EventValueKind kind, long bits, object? reference)
    {
        Kind = kind;
        _bits = bits;
        _ref = reference;
    }

    /// <summary>
    /// A default EventValue has kind None, which each As reader refuses and ToString shows as
    /// empty.
    /// </summary>
    public EventValueKind Kind { get; }

    /// <summary>The empty payload, for events that carry nothing.</summary>
    public static readonly EventValue[] None = [];

    public static implicit operator EventValue(string text) => new(EventValueKind.Text, 0, text);

    public static implicit operator EventValue(int value) => new(EventValueKind.Int, value, null);

    public static implicit operator EventValue(double value) => new(EventValueKind.Double, BitConverter.DoubleToInt64Bits(value), null);

    public static implicit operator EventValue(SceneObject sceneObject) => new(EventValueKind.Object, 0, sceneObject);

    /// <summary>An enumerator; the type is kept so a reader of another enum type fails loudly.</summary>
    public static EventValue Of<TEnum>(TEnum value) where TEnum : struct, Enum =>
        new(EventValueKind.Enum, ToInt64(value), typeof(TEnum));

    public string AsText() => Kind == EventValueKind.Text ? (string)_ref! : throw Mismatch("text");

    public int AsInt() => Kind switch
    {
        EventValueKind.Int or EventValueKind.Enum => (int)_bits,
        _ => throw Mismatch("integer"),
    };

    /// <summary>
    /// Integers widen to double without loss; enumerators are refused, though AsInt takes them.
    /// </summary>
    public double AsDouble() => Kind switch
    {
        EventValueKind.Double => BitConverter.Int64BitsToDouble(_bits),
        EventValueKind.Int => _bits,
        _ => throw Mismatch("number"),
    };

    public TEnum AsEnum<TEnum>() where TEnum : struct, Enum
    {
        // A runtime type has a single Type object, so comparing references is enough. A plain
        // integer carries no type and converts to whichever enum is asked for, defined member or
        // not.
        if (Kind == EventValueKind.Enum && ReferenceEquals(_ref, typeof(TEnum)))
            return FromInt64<TEnum>(_bits);
        if (Kind == EventValueKind.Int)
            return FromInt64<TEnum>(_bits);
        throw Mismatch(typeof(TEnum).Name);
    }

    public SceneObject AsObject() => Kind == EventValueKind.Object ? (SceneObject)_ref! : throw Mismatch("scene object");

    /// <summary>
    /// Mismatch builds its message from this, so calling a reader here for the wrong kind would
    /// recurse without end.
    /// </summary>
    public override string ToString() => Kind switch
    {
        EventValueKind.Text => (string)_ref!,
        EventValueKind.Int => _bits.ToString(CultureInfo.InvariantCulture),
        EventValueKind.Double => AsDouble().ToString(CultureInfo.InvariantCulture),
        EventValueKind.Enum => Enum.ToObject((Type)_ref!, _bits).ToString() ?? "",
        EventValueKind.Object => ((SceneObject)_ref!).Name,
        _ => "",
    };

    private InvalidCastException Mismatch(string wanted) =>
        new($"event value is {Kind}{(_ref is Type t ? " " + t.Name : "")} ({this}), not {wanted}");

    /// <summary>
    /// Reinterprets by the enum's size, always as signed: 200 in a byte enum is stored as -56, and
    /// FromInt64 turns the same low byte back into 200. Both switches must keep matching widths.
    /// </summary>
    private static long ToInt64<TEnum>(TEnum value) where TEnum : struct, Enum => Unsafe.SizeOf<TEnum>() switch
    {
        1 => Unsafe.As<TEnum, sbyte>(ref value),
        2 => Unsafe.As<TEnum, short>(ref value),
        4 => Unsafe.As<TEnum, int>(ref value),
        _ => Unsafe.As<TEnum, long>(ref value),
    };

    private static TEnum FromInt64<TEnum>(long bits) where TEnum : struct, Enum
    {
        switch (Unsafe.SizeOf<TEnum>())
        {
            case 1: { var b = (sbyte)bits; return Unsafe.As<sbyte, TEnum>(ref b); }
            case 2: { var s = (short)bits; return Unsafe.As<short, TEnum>(ref s); }
            case 4: { var i = (int)bits; return Unsafe.As<int, TEnum>(ref i); }
            default: return Unsafe.As<long, TEnum>(ref bits);
        }
    }
}
