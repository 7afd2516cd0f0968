/*
 * Builds a skinned, animated character in memory and writes it as glTF. ToGlb and Save both go
 * through Build, which creates the joint nodes from the Joints table, appends one box per limb to
 * shared vertex lists, wraps those lists in accessors, binds the skin and adds the three clips.
 * The position of an entry in Joints is the number used for its node, its parent links and its
 * vertex weights alike, so reordering the table also means changing the literal indices in Build.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Vorsk.Engine.Rendering;
using GltfTextureWrapMode = SharpGLTF.Schema2.TextureWrapMode;

namespace Vorsk.Tools.Models;

/// <summary>
/// Writes a low-poly humanoid as glTF: a box per limb on a skeleton of fourteen joints, each box moved by its
/// joint alone except the belly, which is shared half and half between hips and spine; one textured material; and
/// three looping clips, "idle" (breathing sway), "run" (legs and arms swinging, hips bobbing along a cubic
/// spline) and "wave" (the right arm raised and waving). Made here, so the sample game and the tests need no
/// model files from elsewhere. glTF axes: y up, the character looks along +z.
/// </summary>
public static class HumanoidModel
{
    /// <summary>Joint name, parent index (-1 for the root), position in the parent, and the limb box (centre and size, in the joint's space).</summary>
    static readonly (string Name, int Parent, Vector3 Offset, Vector3 BoxCentre, Vector3 BoxSize)[] Joints =
    [
        ("Root", -1, Vector3.Zero, Vector3.Zero, Vector3.Zero),
        ("Hips", 0, new(0, 0.95f, 0), new(0, 0.02f, 0), new(0.34f, 0.16f, 0.2f)),
        ("Spine", 1, new(0, 0.12f, 0), new(0, 0.14f, 0), new(0.32f, 0.24f, 0.19f)),
        ("Chest", 2, new(0, 0.26f, 0), new(0, 0.1f, 0), new(0.4f, 0.22f, 0.22f)),
        ("Head", 3, new(0, 0.24f, 0), new(0, 0.12f, 0.01f), new(0.2f, 0.24f, 0.22f)),
        ("UpperArm.L", 3, new(0.25f, 0.16f, 0), new(0, -0.14f, 0), new(0.1f, 0.3f, 0.1f)),
        ("LowerArm.L", 5, new(0, -0.3f, 0), new(0, -0.13f, 0), new(0.09f, 0.28f, 0.09f)),
        ("UpperArm.R", 3, new(-0.25f, 0.16f, 0), new(0, -0.14f, 0), new(0.1f, 0.3f, 0.1f)),
        ("LowerArm.R", 7, new(0, -0.3f, 0), new(0, -0.13f, 0), new(0.09f, 0.28f, 0.09f)),
        ("UpperLeg.L", 1, new(0.1f, -0.04f, 0), new(0, -0.21f, 0), new(0.13f, 0.44f, 0.14f)),
        ("LowerLeg.L", 9, new(0, -0.44f, 0), new(0, -0.2f, 0), new(0.11f, 0.42f, 0.12f)),
        ("UpperLeg.R", 1, new(-0.1f, -0.04f, 0), new(0, -0.21f, 0), new(0.13f, 0.44f, 0.14f)),
        ("LowerLeg.R", 11, new(0, -0.44f, 0), new(0, -0.2f, 0), new(0.11f, 0.42f, 0.12f)),
        ("Foot.L", 10, new(0, -0.42f, 0), new(0, -0.03f, 0.05f), new(0.11f, 0.06f, 0.22f)),
    ];

    public static string[] JointNames => Joints.Select(j => j.Name).ToArray();

    /// <summary>
    /// These repeat the names given to CreateAnimation in AddIdle, AddRun and AddWave, and must
    /// change along with them.
    /// </summary>
    public static string[] ClipNames => ["idle", "run", "wave"];

    /// <summary>The model as a glTF binary (".glb").</summary>
    public static byte[] ToGlb()
    {
        var model = Build();
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// A ".gltf" ending in any letter case selects the JSON form; every other path gets the binary
    /// form, whatever its extension.
    /// </summary>
    public static void Save(string path)
    {
        var model = Build();
        if (path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase)) model.SaveGLTF(path);
        else model.SaveGLB(path);
    }

    static ModelRoot Build()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var top = scene.CreateNode("Humanoid");
        var nodes = new Node[Joints.Length];
        var world = new Vector3[Joints.Length];
        // Parents must stand before their children in Joints, because the parent's node and world
        // position are read here. The rest pose has no rotation, so world positions are plain
        // sums: the left lower leg is at 0.95 - 0.04 - 0.44 = 0.47 high.
        for (int i = 0; i < Joints.Length; i++)
        {
            var j = Joints[i];
            var parent = j.Parent < 0 ? top : nodes[j.Parent];
            nodes[i] = parent.CreateNode(j.Name);
            nodes[i].LocalMatrix = Matrix4x4.CreateTranslation(j.Offset);
            world[i] = (j.Parent < 0 ? Vector3.Zero : world[j.Parent]) + j.Offset;
        }

        // These lists grow together: each vertex adds one position, normal and UV, and four joints
        // and weights. A box adds 24 vertices and 36 indices, so the 14 boxes make 336 vertices
        // and 504 indices.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var joints = new List<ushort>();
        var weights = new List<float>();
        var indices = new List<uint>();
        // Starts at 1 because Root has a box of zero size.
        for (int i = 1; i < Joints.Length; i++)
        {
            var j = Joints[i];
            // The belly box (on the spine) leans half on the hips so the waist bends smoothly.
            int second = j.Name == "Spine" ? 1 : i;
            AddBox(world[i] + j.BoxCentre, j.BoxSize, i, second, positions, normals, uvs, joints, weights, indices);
        }
        // The second foot mirrors the first.
        AddBox(world[12] + new Vector3(0, -0.42f, 0) + new Vector3(0, -0.03f, 0.05f), new Vector3(0.11f, 0.06f, 0.22f), 12, 12, positions, normals, uvs, joints, weights, indices);

        var mesh = model.CreateMesh("Body");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, positions.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Accessor(model, normals.ToArray(), DimensionType.VEC3));
        prim.SetVertexAccessor("TEXCOORD_0", Accessor(model, uvs.ToArray(), DimensionType.VEC2));
        prim.SetVertexAccessor("JOINTS_0", JointAccessor(model, joints.ToArray()));
        prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights.ToArray(), DimensionType.VEC4));
        prim.SetIndexAccessor(IndexAccessor(model, indices.ToArray()));
        prim.Material = MakeMaterial(model);

        var skin = model.CreateSkin("Skeleton");
        // The vertices were placed in rest-pose world space, hence the identity mesh transform.
        // The nodes need their local matrices by now, since the bind pose is taken from them, and
        // their order must match the numbers stored in JOINTS_0.
        skin.BindJoints(Matrix4x4.Identity, nodes);
        var body = top.CreateNode("Body");
        body.Mesh = mesh;
        body.Skin = skin;

        AddIdle(model, nodes);
        AddRun(model, nodes);
        AddWave(model, nodes);
        return model;
    }

    static SharpGLTF.Schema2.Material MakeMaterial(ModelRoot model)
    {
        // A 4 x 4 texture: a shirt, trousers and skin-coloured band, sampled by the boxes' texture coordinates.
        var texture = new Texture2D(4, 4);
        // Each row has one colour across all columns, so the boxes' fixed u of 0.5, on the border
        // between two columns, gives the same colour from either.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, y switch
                {
                    0 => new Color(0.2f, 0.25f, 0.45f),
                    1 => new Color(0.25f, 0.3f, 0.55f),
                    2 => new Color(0.8f, 0.35f, 0.2f),
                    _ => new Color(0.95f, 0.75f, 0.6f),
                });
        texture.Apply();
        byte[] png = texture.EncodeToPng();
        // Only the PNG bytes go into the model, so the engine texture can go once it is encoded.
        Vorsk.Engine.Core.EngineObject.DestroyImmediate(texture);
        var image = model.UseImage(new MemoryImage(png));
        image.Name = "Palette";
        var material = model.CreateMaterial("Cloth");
        // Creates the BaseColor channel that the next statement looks up and assumes to exist.
        material.InitializePBRMetallicRoughness();
        // Nearest filtering and clamping keep neighbouring colour bands from blending.
        material.FindChannel("BaseColor")!.Value.SetTexture(0, image, null, GltfTextureWrapMode.CLAMP_TO_EDGE, GltfTextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        return material;
    }

    /// <summary>
    /// Appends one axis-aligned box in rest-pose world space, with every vertex bound to joint, or
    /// shared equally with secondJoint when the two differ.
    /// </summary>
    static void AddBox(Vector3 centre, Vector3 size, int joint, int secondJoint, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs,
        List<ushort> joints, List<float> weights, List<uint> indices)
    {
        var h = size * 0.5f;
        // Texture band by height: legs dark, body shirt, head skin.
        float v = centre.Y > 1.55f ? 0.875f : centre.Y > 1.0f ? (MathF.Abs(centre.X) > 0.2f ? 0.875f : 0.375f) : centre.Y > 0.85f ? 0.625f : 0.125f;
        // The v chosen above is the middle of a quarter of the texture. The head centre at 1.69
        // gives 0.875, the chest at 1.43 gives 0.375, and the hips at 0.97 give 0.625. The lower
        // arms at 1.06 pass the 1.0 limit and, being 0.25 off the middle, get 0.875 like the head.
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Any axis perpendicular to the normal will do; with w = n x u the three are
            // right-handed, so the corner order below runs counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            // Faces do not share vertices, as each needs its own flat normal; the indices count
            // from this face's first vertex.
            uint start = (uint)positions.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The bracket has only components of 1 or -1, so multiplying by the half size
                // gives a corner. The hips box, centred at 0.97 and 0.16 high, spans 0.89 to 1.05.
                positions.Add(centre + (n + u * a + w * b) * h);
                normals.Add(n);
                // glTF texture coordinates run down the image.
                uvs.Add(new Vector2(0.5f, 1f - v));
                // With a single joint the second slot repeats it at weight 0; otherwise both get
                // 0.5. The four weights add up to 1 either way.
                float share = secondJoint == joint ? 0f : 0.5f;
                joints.AddRange([(ushort)joint, (ushort)secondJoint, 0, 0]);
                weights.AddRange([1f - share, share, 0f, 0f]);
            }
            // Counter-clockwise seen from outside, as glTF wants.
            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
    }

    /// <summary>
    /// For data made of 32-bit floats only. The count comes from bytes, not array length, because
    /// weights arrive as loose floats: 1344 floats are 5376 bytes, and 5376 / (4 * 4) = 336
    /// vertices.
    /// </summary>
    static Accessor Accessor<T>(ModelRoot model, T[] data, DimensionType dimensions) where T : unmanaged
    {
        byte[] bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        int components = dimensions switch { DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, DimensionType.VEC4 => 4, _ => 1 };
        int count = bytes.Length / (4 * components);
        accessor.SetVertexData(view, 0, count, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        return accessor;
    }

    /// <summary>
    /// Separate from Accessor because joint numbers are 16-bit integers; four of them make one
    /// vertex.
    /// </summary>
    static Accessor JointAccessor(ModelRoot model, ushort[] data)
    {
        byte[] bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, data.Length / 4, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
        return accessor;
    }

    /// <summary>
    /// Uses the element-array target that glTF has for indices, and counts single indices, not
    /// triangles.
    /// </summary>
    static Accessor IndexAccessor(ModelRoot model, uint[] data)
    {
        byte[] bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, data.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }

    /// <summary>
    /// Right-handed turn: a positive angle about X moves a hanging limb backwards (towards -z), and
    /// a negative one forwards.
    /// </summary>
    static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>Keys at evenly spaced times of a loop; the last repeats the first, so the loop closes.</summary>
    static Dictionary<float, Quaternion> Swing(float length, Vector3 axis, params float[] degrees)
    {
        var keys = new Dictionary<float, Quaternion>();
        // Four angles over 2 seconds give keys at 0, 0.5, 1, 1.5 and 2, the last wrapping round to
        // the first angle. At least one angle is needed, since i % 0 throws.
        for (int i = 0; i <= degrees.Length; i++) keys[length * i / degrees.Length] = Turn(axis, degrees[i % degrees.Length]);
        return keys;
    }

    /// <summary>
    /// Relies on nodes having the order of Joints. An unknown name gives index -1 and throws.
    /// </summary>
    static Node N(Node[] nodes, string name) => nodes[Array.FindIndex(Joints, j => j.Name == name)];

    static void AddIdle(ModelRoot model, Node[] nodes)
    {
        var anim = model.CreateAnimation("idle");
        anim.CreateRotationChannel(N(nodes, "Spine"), Swing(2f, Vector3.UnitZ, 0f, 2.5f, 0f, -2.5f));
        anim.CreateRotationChannel(N(nodes, "Head"), Swing(2f, Vector3.UnitY, 0f, 6f, 0f, -6f));
        // Opposite signs about Z hold both arms slightly away from the body, moving between 4 and
        // 6 degrees.
        anim.CreateRotationChannel(N(nodes, "UpperArm.L"), Swing(2f, Vector3.UnitZ, 4f, 6f));
        anim.CreateRotationChannel(N(nodes, "UpperArm.R"), Swing(2f, Vector3.UnitZ, -4f, -6f));
    }

    static void AddRun(ModelRoot model, Node[] nodes)
    {
        const float length = 0.8f;
        var anim = model.CreateAnimation("run");
        // The legs are half a cycle apart: the left starts 40 degrees forward while the right
        // starts 40 degrees back.
        anim.CreateRotationChannel(N(nodes, "UpperLeg.L"), Swing(length, Vector3.UnitX, -40f, 0f, 40f, 0f));
        anim.CreateRotationChannel(N(nodes, "UpperLeg.R"), Swing(length, Vector3.UnitX, 40f, 0f, -40f, 0f));
        // Positive angles bend the knee backwards. The right leg's list is the left one moved on
        // by two of the four keys, matching the half-cycle offset of the thighs.
        anim.CreateRotationChannel(N(nodes, "LowerLeg.L"), Swing(length, Vector3.UnitX, 10f, 60f, 20f, 5f));
        anim.CreateRotationChannel(N(nodes, "LowerLeg.R"), Swing(length, Vector3.UnitX, 20f, 5f, 10f, 60f));
        // Each arm swings against the leg on its own side, so the left arm starts back while the
        // left leg is forward.
        anim.CreateRotationChannel(N(nodes, "UpperArm.L"), Swing(length, Vector3.UnitX, 35f, 0f, -35f, 0f));
        anim.CreateRotationChannel(N(nodes, "UpperArm.R"), Swing(length, Vector3.UnitX, -35f, 0f, 35f, 0f));
        anim.CreateRotationChannel(N(nodes, "LowerArm.L"), Swing(length, Vector3.UnitX, -50f, -70f));
        anim.CreateRotationChannel(N(nodes, "LowerArm.R"), Swing(length, Vector3.UnitX, -50f, -70f));
        anim.CreateRotationChannel(N(nodes, "Spine"), Swing(length, Vector3.UnitX, 8f, 10f));
        // Each value is incoming tangent, position, outgoing tangent, which makes the channel a
        // cubic spline. Zero tangents let the hips come to rest at every key.
        var bob = new Dictionary<float, (Vector3, Vector3, Vector3)>();
        for (int i = 0; i <= 4; i++)
        {
            // The channel replaces the joint's translation, so the rest height 0.95 from Joints is
            // included. The hips are at 0.91 at 0, 0.4 and 0.8 s, when the legs are spread widest,
            // and at 0.97 at 0.2 and 0.6 s, when they pass.
            float y = 0.95f + (i % 2 == 0 ? -0.04f : 0.02f);
            bob[length * i / 4] = (Vector3.Zero, new Vector3(0, y, 0), Vector3.Zero);
        }
        anim.CreateTranslationChannel(N(nodes, "Hips"), bob);
    }

    static void AddWave(ModelRoot model, Node[] nodes)
    {
        const float length = 1.2f;
        var anim = model.CreateAnimation("wave");
        // Minus 150 degrees about Z takes the hanging right arm outwards and up above the
        // shoulder; it then barely moves, and the forearm does the waving.
        anim.CreateRotationChannel(N(nodes, "UpperArm.R"), Swing(length, Vector3.UnitZ, -150f, -155f));
        // Two angles make keys at 0, 0.6 and 1.2 s, so the forearm goes over and back once per
        // loop.
        anim.CreateRotationChannel(N(nodes, "LowerArm.R"), Swing(length, Vector3.UnitZ, -30f, 20f));
        anim.CreateRotationChannel(N(nodes, "Head"), Swing(length, Vector3.UnitZ, 0f, -5f));
    }
}
