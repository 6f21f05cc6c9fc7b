/*
 * Stores four floats as a value type whose ==, != and object Equals all go through the typed
 * Equals, so comparison is exact, without the tolerance of Vector3's ==.
 */
namespace Tenvale.Engine;

/// <summary>Four floats; sprites use it for 9-slice borders (left, bottom, right, top).</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 zero => default;

    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    /// <summary>
    /// Formats with the current culture, so the decimal separator can vary, unlike Vector3's
    /// invariant text.
    /// </summary>
    public override readonly string ToString() => $"({x}, {y}, {z}, {w})";
}
