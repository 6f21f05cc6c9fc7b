/*
 * Maps 2D points and directions through scale, rotation and translation held in six read-only
 * floats. Transforms are built with TRS or Translate, chained with the * operator, and undone with
 * TryInvert. RenderListBuilder multiplies a parent's matrix by its child's to carry positions down
 * the tree. A default instance is all zeros, not identity, so it collapses points to the origin
 * and cannot be inverted.
 */
namespace Tenvale.Engine;

/// <summary>A 2D affine transform: p' = (m00·x + m01·y + tx, m10·x + m11·y + ty).</summary>
public readonly struct Matrix2D
{
    public readonly float m00;
    public readonly float m01;
    public readonly float m10;
    public readonly float m11;
    public readonly float tx;
    public readonly float ty;

    public Matrix2D(float m00, float m01, float m10, float m11, float tx, float ty)
    {
        this.m00 = m00;
        this.m01 = m01;
        this.m10 = m10;
        this.m11 = m11;
        this.tx = tx;
        this.ty = ty;
    }

    public static Matrix2D identity => new(1f, 0f, 0f, 1f, 0f, 0f);

    /// <summary>Translation, then rotation by degrees counter-clockwise, then scale (applied to the point first).</summary>
    public static Matrix2D TRS(float x, float y, float degrees, float sx, float sy)
    {
        // Cosine and sine of zero degrees, so unrotated transforms skip the trigonometry.
        float c = 1f;
        float s = 0f;
        if (degrees != 0f)
        {
            float rad = degrees * Mathf.Deg2Rad;
            c = MathF.Cos(rad);
            s = MathF.Sin(rad);
        }
        return new Matrix2D(c * sx, -s * sy, s * sx, c * sy, x, y);
    }

    public static Matrix2D Translate(float x, float y) => new(1f, 0f, 0f, 1f, x, y);

    public Vector2 MultiplyPoint(Vector2 p) => new(m00 * p.x + m01 * p.y + tx, m10 * p.x + m11 * p.y + ty);
    /// <summary>
    /// Leaves out tx and ty, since a direction or an offset has no position to move.
    /// </summary>
    public Vector2 MultiplyVector(Vector2 v) => new(m00 * v.x + m01 * v.y, m10 * v.x + m11 * v.y);

    public float Determinant => m00 * m11 - m01 * m10;

    /// <summary>Degenerate transforms (a zero scale anywhere up the tree) have no inverse.</summary>
    public bool TryInvert(out Matrix2D inverse)
    {
        float det = Determinant;
        // NaN needs its own test because it compares false with any threshold.
        if (MathF.Abs(det) < 1E-12f || float.IsNaN(det))
        {
            inverse = identity;
            return false;
        }
        float inv = 1f / det;
        float a = m11 * inv;
        float b = -m01 * inv;
        float c = -m10 * inv;
        float d = m00 * inv;
        // The translation is undone after the linear part: scale 2 with tx = 6 inverts to scale
        // 0.5 with tx = -3.
        inverse = new Matrix2D(a, b, c, d, -(a * tx + b * ty), -(c * tx + d * ty));
        return true;
    }

    /// <summary>
    /// The right-hand transform acts first: Translate(5, 0) times a scale of 2 has tx = 5, while
    /// the reverse order has tx = 10.
    /// </summary>
    public static Matrix2D operator *(Matrix2D p, Matrix2D q) => new(
        p.m00 * q.m00 + p.m01 * q.m10,
        p.m00 * q.m01 + p.m01 * q.m11,
        p.m10 * q.m00 + p.m11 * q.m10,
        p.m10 * q.m01 + p.m11 * q.m11,
        p.m00 * q.tx + p.m01 * q.ty + p.tx,
        p.m10 * q.tx + p.m11 * q.ty + p.ty);

    /// <summary>Rotation in degrees of the x axis.</summary>
    public float RotationDegrees => MathF.Atan2(m10, m00) * Mathf.Rad2Deg;
    /// <summary>
    /// Column lengths, so mirroring is lost: a scale of -2 reads as 2.
    /// </summary>
    public Vector2 LossyScale => new(MathF.Sqrt(m00 * m00 + m10 * m10), MathF.Sqrt(m01 * m01 + m11 * m11));
}
