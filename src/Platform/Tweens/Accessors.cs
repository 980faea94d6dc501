using System.Numerics;
using Dropling.Platform.Graphics;

namespace Dropling.Platform.Tweens;

/// How one value type travels through a record's Vector4.
interface ITweenValue<T>
{
    static abstract Vector4 Pack(T value);
    static abstract T Unpack(Vector4 packed);
}

readonly struct FloatValue : ITweenValue<float>
{
    public static Vector4 Pack(float value) => new(value, 0, 0, 0);
    public static float Unpack(Vector4 packed) => packed.X;
}

/// Interpolated as a float and rounded to the nearest integer, halves away from zero, so a
/// countdown from 3 shows each number for the half of the curve nearest to it.
readonly struct IntValue : ITweenValue<int>
{
    public static Vector4 Pack(int value) => new(value, 0, 0, 0);
    public static int Unpack(Vector4 packed) => (int)MathF.Round(packed.X, MidpointRounding.AwayFromZero);
}

readonly struct Vector2Value : ITweenValue<Vector2>
{
    public static Vector4 Pack(Vector2 value) => new(value, 0, 0);
    public static Vector2 Unpack(Vector4 packed) => new(packed.X, packed.Y);
}

readonly struct Vector3Value : ITweenValue<Vector3>
{
    public static Vector4 Pack(Vector3 value) => new(value, 0);
    public static Vector3 Unpack(Vector4 packed) => new(packed.X, packed.Y, packed.Z);
}

readonly struct ColorValue : ITweenValue<Color>
{
    public static Vector4 Pack(Color value) => new(value.r, value.g, value.b, value.a);
    public static Color Unpack(Vector4 packed) => new(packed.X, packed.Y, packed.Z, packed.W);
}

/// Reads and writes a record's value through its stored delegates. One shared instance per
/// value type (and state type), so starting a tween creates no accessor object.
abstract class Accessor
{
    public abstract Vector4 Get(TweenRecord r);
    public abstract void Set(TweenRecord r, Vector4 value);
}

sealed class PlainAccessor<T, TValue> : Accessor where TValue : ITweenValue<T>
{
    public static readonly PlainAccessor<T, TValue> Instance = new();
    public override Vector4 Get(TweenRecord r) => TValue.Pack(((Func<T>)r.Getter!).Invoke());
    public override void Set(TweenRecord r, Vector4 value) => ((Action<T>)r.Setter!).Invoke(TValue.Unpack(value));
}

sealed class StateAccessor<TState, T, TValue> : Accessor where TState : class where TValue : ITweenValue<T>
{
    public static readonly StateAccessor<TState, T, TValue> Instance = new();
    public override Vector4 Get(TweenRecord r) => TValue.Pack(((Func<TState, T>)r.Getter!).Invoke((TState)r.State!));
    public override void Set(TweenRecord r, Vector4 value) =>
        ((Action<TState, T>)r.Setter!).Invoke((TState)r.State!, TValue.Unpack(value));
}
