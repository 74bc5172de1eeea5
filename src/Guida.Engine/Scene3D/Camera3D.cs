using System.Numerics;

namespace Guida.Engine;

/// <summary>
/// A perspective camera. It draws every active 3D object of the scene (inside spheres, quads) into
/// its node's rect on the canvas, in tree order like any widget, or into <see cref="targetTexture"/>
/// when one is set. Axes: +X right, +Y up, +Z forward; <see cref="rotation"/> turns the view
/// (yaw about Y, pitch about X, roll about Z). With <see cref="stereo"/> the rect is split into a
/// left-eye and a right-eye half, side by side.
/// </summary>
public sealed class Camera3D : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.05f, farClipPlane = 1000f;
    public Vector3 position = Vector3.Zero;
    public Quaternion rotation = Quaternion.Identity;
    public Color backgroundColor = Color.black;
    public bool clearBackground = true;
    public RenderTexture? targetTexture;
    /// <summary>After each render into <see cref="targetTexture"/>, copy its pixels back so code can read
    /// them (<see cref="RenderTexture.LastFrame"/>); off by default, as the copy costs time.</summary>
    public bool readBack;
    public bool stereo;
    /// <summary>Distance between the eyes in scene units (the stereo view shifts each eye by half).</summary>
    public float stereoSeparation = 0.064f;

    /// <summary>Rotation as Euler angles in degrees (x pitch, y yaw, z roll), applied roll, pitch, yaw.</summary>
    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        // yaw about Y, then pitch about the turned X, then roll about the view axis
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * k);
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
        // the Hamilton product applies its right factor first: roll, then pitch, then yaw
        return Quaternion.Normalize(yaw * pitch * roll);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float yaw = MathF.Atan2(f.X, f.Z);
        float pitch = -MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        // roll: the up vector compared with the up a roll-free camera with this forward would have
        var flat = FromEuler(new Vector3(pitch * 180f / MathF.PI, yaw * 180f / MathF.PI, 0));
        var u0 = Vector3.Transform(Vector3.UnitY, flat);
        var r0 = Vector3.Transform(Vector3.UnitX, flat);
        float roll = MathF.Atan2(-Vector3.Dot(u, r0), Vector3.Dot(u, u0));
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * d), Wrap(yaw * d), Wrap(roll * d));
    }

    static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    /// <summary>Projection for a view of the given aspect (width / height), right-handed GL clip space.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f, Math.Max(aspect, 1e-3f),
            Math.Max(nearClipPlane, 1e-4f), Math.Max(farClipPlane, nearClipPlane + 1e-3f));

    /// <summary>World-to-view matrix for one eye (-1 left, 0 centre, +1 right), in GL's right-handed
    /// axes: our +Z forward becomes GL's −Z.</summary>
    public Matrix4x4 ViewMatrix(int eye = 0)
    {
        var eyePos = position + right * (eye * stereoSeparation / 2f);
        return Matrix4x4.CreateLookAt(ToGl(eyePos), ToGl(eyePos + forward), ToGl(up));
    }

    /// <summary>Our left-handed axes (+Z forward) to GL's right-handed ones (−Z forward).</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
