/*
 * Mixes pose buffers in place, using the ten-float layout of PoseChannel. Store fills one
 * transform's slot, and Blend then pulls a whole buffer towards another by a weight. Both write
 * into arrays the caller supplies and allocate nothing.
 */
using System.Numerics;

namespace Vorsk.Engine.Animation.Animators;

/// <summary>Blending of pose buffers, transform by transform.</summary>
internal static class PoseMath
{
    /// <summary>into = lerp(into, other, w) for the transforms flagged in <paramref name="mask"/> (all when null);
    /// rotations by normalised lerp along the shorter way.</summary>
    public static void Blend(float[] into, float[] other, float w, bool[]? mask, int transforms)
    {
        if (w <= 0f) return;
        // Full weight copies the slots exactly, skipping the lerp and the renormalising; weights
        // outside 0 to 1 therefore never extrapolate.
        if (w >= 1f)
        {
            if (mask is null) Array.Copy(other, into, transforms * PoseChannel.Stride);
            else
                for (int t = 0; t < transforms; t++)
                    if (mask[t]) Array.Copy(other, t * PoseChannel.Stride, into, t * PoseChannel.Stride, PoseChannel.Stride);
            return;
        }
        float iw = 1f - w;
        for (int t = 0; t < transforms; t++)
        {
            if (mask is not null && !mask[t]) continue;
            int o = t * PoseChannel.Stride;
            into[o] = into[o] * iw + other[o] * w;
            into[o + 1] = into[o + 1] * iw + other[o + 1] * w;
            into[o + 2] = into[o + 2] * iw + other[o + 2] * w;
            float dot = into[o + 3] * other[o + 3] + into[o + 4] * other[o + 4] + into[o + 5] * other[o + 5] + into[o + 6] * other[o + 6];
            // q and -q are the same rotation, so a negative dot flips the other side's sign.
            // Blending w = 1 with w = -1 at half weight gives 0.5 + 0.5 = 1, where the unflipped
            // sum would cancel to 0.
            float sw = dot < 0f ? -w : w;
            float x = into[o + 3] * iw + other[o + 3] * sw;
            float y = into[o + 4] * iw + other[o + 4] * sw;
            float z = into[o + 5] * iw + other[o + 5] * sw;
            float ww = into[o + 6] * iw + other[o + 6] * sw;
            float len = MathF.Sqrt(x * x + y * y + z * z + ww * ww);
            // A sum too short to normalise leaves the rotation in into as it was, avoiding a
            // division by zero.
            if (len > 1e-12f)
            {
                float inv = 1f / len;
                into[o + 3] = x * inv; into[o + 4] = y * inv; into[o + 5] = z * inv; into[o + 6] = ww * inv;
            }
            into[o + 7] = into[o + 7] * iw + other[o + 7] * w;
            into[o + 8] = into[o + 8] * iw + other[o + 8] * w;
            into[o + 9] = into[o + 9] * iw + other[o + 9] * w;
        }
    }

    /// <summary>
    /// The order of writes must match PoseChannel's offsets; transform 2 fills floats 20 to 29.
    /// </summary>
    public static void Store(float[] pose, int t, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        int o = t * PoseChannel.Stride;
        pose[o] = position.X; pose[o + 1] = position.Y; pose[o + 2] = position.Z;
        pose[o + 3] = rotation.X; pose[o + 4] = rotation.Y; pose[o + 5] = rotation.Z; pose[o + 6] = rotation.W;
        pose[o + 7] = scale.X; pose[o + 8] = scale.Y; pose[o + 9] = scale.Z;
    }
}
