namespace Vorsk.Engine.Animation.Particles;

/// <summary>
/// The live particles as structure of arrays: one array per attribute, the first <see cref="Count"/> entries live.
/// A dying particle is replaced by the last one, so the live ones stay packed.
/// </summary>
internal sealed class ParticleBuffer
{
    public float[] PosX = [], PosY = [], PosZ = [];
    public float[] VelX = [], VelY = [], VelZ = [];
    public float[] Age = [], Life = [];
    public float[] Size = [], Rotation = [], Spin = [];
    public float[] R = [], G = [], B = [], A = [];
    public int Count;

    public int Capacity => Age.Length;

    public void EnsureCapacity(int capacity)
    {
        if (capacity == Capacity) return;
        Resize(ref PosX, capacity); Resize(ref PosY, capacity); Resize(ref PosZ, capacity);
        Resize(ref VelX, capacity); Resize(ref VelY, capacity); Resize(ref VelZ, capacity);
        Resize(ref Age, capacity); Resize(ref Life, capacity);
        Resize(ref Size, capacity); Resize(ref Rotation, capacity); Resize(ref Spin, capacity);
        Resize(ref R, capacity); Resize(ref G, capacity); Resize(ref B, capacity); Resize(ref A, capacity);
        if (Count > capacity) Count = capacity;
    }

    static void Resize(ref float[] array, int capacity) => Array.Resize(ref array, capacity);

    public void MoveLastTo(int i)
    {
        int last = --Count;
        if (i == last) return;
        PosX[i] = PosX[last]; PosY[i] = PosY[last]; PosZ[i] = PosZ[last];
        VelX[i] = VelX[last]; VelY[i] = VelY[last]; VelZ[i] = VelZ[last];
        Age[i] = Age[last]; Life[i] = Life[last];
        Size[i] = Size[last]; Rotation[i] = Rotation[last]; Spin[i] = Spin[last];
        R[i] = R[last]; G[i] = G[last]; B[i] = B[last]; A[i] = A[last];
    }
}
