using System.Numerics;

namespace Engine;

/// <summary>Euler angles in degrees, applied Z, then X, then Y; read back in [0, 360).</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 deg) => FromEuler(deg.X, deg.Y, deg.Z);

    // yaw (Y), pitch (X), roll (Z): roll applies first, then pitch, then yaw
    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Rad, x * Rad, z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // in double: near the poles the angles come from small differences of products
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double sinX = Math.Clamp(2.0 * (qw * qx - qy * qz), -1.0, 1.0);
        double cxSy = 2.0 * (qw * qy + qx * qz), cxCy = 1.0 - 2.0 * (qx * qx + qy * qy);
        double cxSz = 2.0 * (qw * qz + qx * qy), cxCz = 1.0 - 2.0 * (qx * qx + qz * qz);
        double cosX = Math.Sqrt(cxSy * cxSy + cxCy * cxCy);
        double x = Math.Atan2(sinX, cosX), y, z;
        // float rounding puts about 3e-4 of noise into cosX at the poles: below 1e-3 the split
        // between Y and Z is noise, so the whole turn about the vertical goes into Y
        if (cosX < 1e-3)
        {
            y = Math.Atan2(-2.0 * (qx * qz - qw * qy), 1.0 - 2.0 * (qy * qy + qz * qz));
            z = 0.0;
        }
        else
        {
            y = Math.Atan2(cxSy, cxCy);
            z = Math.Atan2(cxSz, cxCz);
        }
        return new Vector3(Wrap((float)(x * Deg)), Wrap((float)(y * Deg)), Wrap((float)(z * Deg)));
    }

    public static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // values a hair below 360 read as 0, as the platform shows them
        return deg >= 359.9999f ? 0f : deg;
    }

    /// <summary>Rotation whose +Z points along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        // rows are the images of the unit axes (row-vector convention)
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
