/*
 * Loads a glTF model, rebuilds its scene with live engine objects and writes those out as named
 * byte assets. Import validates the file and hands it to a new Importer, whose Run works in a
 * fixed order: scene objects, then meshes, skins and materials, then clips and controller, then
 * the template. Skins and clips look up joints and targets in the node-to-object map, so the
 * objects must exist first. Assets collect in one list, while the engine objects behind them are
 * destroyed when Run ends or throws. Geometry, transforms, bind poses and curves share one
 * mirroring of x.
 */
using System.Numerics;
using System.Text;
using SharpGLTF.Schema2;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Animation.Skinning;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Rendering;
using VorskClient;
using EngineMesh = Vorsk.Engine.Rendering.Mesh;
using EngineMaterial = Vorsk.Engine.Rendering.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfNode = SharpGLTF.Schema2.Node;

namespace Vorsk.Tools.Build;

/// <summary>
/// Turns a glTF 2.0 file (".gltf" with its buffers and images, or ".glb") into engine assets for a bundle, all
/// named after the file ("models/hero.glb" gives "models/hero.prefab.json" and the rest under "models/hero/"):
/// a mesh per glTF mesh (a submesh per primitive), its skin (four weights per vertex and the bind poses), a
/// material per glTF material with its base colour texture, a clip per animation, a controller with one state per
/// clip, the clips listed in an <see cref="AnimDesc"/>, the object template of the default scene (skinned meshes
/// bound to their joints, an <see cref="Animator"/> and a <see cref="ModelController"/> on the root), and a
/// <see cref="ModelTemplateDesc"/> for it. glTF is right-handed and our world left-handed: x is mirrored, so a
/// model that faces +z in glTF faces +z here too (with its left side still on its left); each triangle's corners
/// are reordered so glTF's counter-clockwise front faces come out clockwise, as ours are.
/// A file that is not valid glTF, refers to missing buffers, has indices past its vertices or numbers that are
/// not finite throws <see cref="InvalidDataException"/> with the reason.
/// </summary>
public static class GltfImporter
{
    /// <summary>
    /// Its own inverse: mirroring twice gives the identity, which is what lets the matrix Flip use
    /// it on both sides.
    /// </summary>
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static bool IsModelFile(string path) =>
        path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase);

    /// <summary>The assets of the model at <paramref name="path"/>, named from <paramref name="nameInBundle"/>.</summary>
    public static IReadOnlyList<ImportedAsset> Import(string path, string nameInBundle)
    {
        ModelTypes.Register();
        ModelRoot model;
        try
        {
            // Strict validation makes the loader reject a malformed file here, before any engine
            // object has been made.
            model = ModelRoot.Load(path, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever loading throws, bar running out of memory, becomes the one exception type
            // callers are promised, with the first error kept as its inner exception.
            throw new InvalidDataException(Reason(e), e);
        }
        // Backslashes become "/" first, because the importer finds the file's own name after the
        // last "/": "models\hero.glb" gives the prefix "models/hero" and the stem "hero".
        return new Importer(model, StripExtension(nameInBundle.Replace('\\', '/'))).Run();
    }

    /// <summary>
    /// Cuts a message down to its first line, so the build reports one line, and falls back to the
    /// exception's type name when that line is empty. A missing file is named without its folder.
    /// </summary>
    static string Reason(Exception e)
    {
        var message = e.Message.Split('\n')[0].Trim();
        return e switch
        {
            FileNotFoundException f => $"a file it refers to is missing ({Path.GetFileName(f.FileName) ?? f.Message})",
            _ => message.Length > 0 ? message : e.GetType().Name,
        };
    }

    /// <summary>
    /// The extension counts its dot and only the last one goes: "models/hero.v2.glb" gives
    /// "models/hero.v2". A name without an extension comes back unchanged, as zero characters are
    /// cut.
    /// </summary>
    static string StripExtension(string name) => name[..^Path.GetExtension(name).Length];

    static Vector3 Flip(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Mirroring x keeps a turn about x and reverses turns about y and z. A quarter turn about y,
    /// (0, 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707), a quarter turn the other way. This has
    /// to agree with the matrix Flip, since node transforms use that one and rotation curves this
    /// one.
    /// </summary>
    static Quaternion Flip(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// Takes a mirrored point back, applies the transform and mirrors the result, so a translation
    /// of (2, 0, 0) becomes (-2, 0, 0) and a pure scale is unchanged. The inner mirrors cancel in a
    /// product, so flipping each local matrix alone also gives the right flipped world matrix.
    /// </summary>
    static Matrix4x4 Flip(Matrix4x4 m) => Mirror * m * Mirror;

    /// <summary>
    /// Rejects NaN and both infinities; the label goes to the front of the error, so it should name
    /// the item in the file.
    /// </summary>
    static void Finite(float value, string what)
    {
        if (!float.IsFinite(value)) throw new InvalidDataException($"{what} has a number that is not finite");
    }

    static void Finite(Vector3 v, string what) { Finite(v.X, what); Finite(v.Y, what); Finite(v.Z, what); }

    static void Finite(Vector4 v, string what) { Finite(v.X, what); Finite(v.Y, what); Finite(v.Z, what); Finite(v.W, what); }

    /// <summary>
    /// Holds the state of one import. Use a new one per model: Run destroys the engine objects at
    /// its end, while the lookup tables still refer to them.
    /// </summary>
    sealed class Importer
    {
        readonly ModelRoot _model;
        readonly string _prefix;
        readonly string _stem;
        readonly List<ImportedAsset> _assets = new();
        /// <summary>
        /// The engine objects that are not part of the scene tree, so destroying the root does not
        /// reach them. Name adds to this list and Run empties the engine of them.
        /// </summary>
        readonly List<EngineObject> _made = new();
        readonly Dictionary<GltfMesh, EngineMesh> _meshes = new();
        /// <summary>
        /// Keyed by mesh and skin together, because a MeshSkin joins the vertex weights of the one
        /// with the joints of the other; a mesh used with two skins needs two.
        /// </summary>
        readonly Dictionary<(GltfMesh, Skin), MeshSkin> _skins = new();
        readonly Dictionary<SharpGLTF.Schema2.Material, EngineMaterial> _materials = new();
        readonly Dictionary<Image, Texture2D> _textures = new();
        /// <summary>
        /// Holds just the nodes of the imported scene. A joint or animation target that is not
        /// found here lies outside it.
        /// </summary>
        readonly Dictionary<GltfNode, SceneObject> _objects = new();
        /// <summary>
        /// One set for meshes, skins, materials, textures and clips, which share the folder under
        /// the prefix.
        /// </summary>
        readonly HashSet<string> _names = new(StringComparer.Ordinal);

        public Importer(ModelRoot model, string prefix)
        {
            _model = model;
            _prefix = prefix;
            // Without a "/" LastIndexOf gives -1, so the slice starts at 0 and the stem is the
            // whole prefix.
            _stem = prefix[(prefix.LastIndexOf('/') + 1)..];
        }

        public IReadOnlyList<ImportedAsset> Run()
        {
            SceneObject? root = null;
            try
            {
                // The file's default scene wins, then its first scene; a file with neither cannot
                // give a template.
                var scene = _model.DefaultScene ?? (_model.LogicalScenes.Count > 0 ? _model.LogicalScenes[0] : null)
                    ?? throw new InvalidDataException("it has no scene");
                root = new SceneObject(_stem);
                // The whole tree is built before any mesh is attached, since a skinned mesh may
                // come earlier in the tree than its joints.
                foreach (var node in scene.VisualChildren) BuildNode(node, root.Transform);
                foreach (var (node, obj) in _objects) AttachMesh(node, obj);
                // ToList makes the clips once. The sequence is walked several times below, and a
                // lazy one would make new clips under new unique names on each walk.
                var clips = _model.LogicalAnimations.Select((a, i) => MakeClip(a, i)).ToList();
                var animDesc = new AnimDesc { mAnimationClipList = clips };
                Name(animDesc, $"{_prefix}_anims.asset.json");
                var controller = new AnimatorController();
                var layer = controller.AddLayer("Base Layer");
                foreach (var clip in clips) layer.AddState(ClipName(clip), clip);
                Name(controller, $"{_prefix}_controller.asset.json");

                var animator = root.AddComponent<Animator>();
                animator.Controller = controller;
                var renderers = new List<Renderer>();
                // Collected only after AttachMesh has run for the nodes, or the model controller
                // would get an empty list.
                root.GetComponentsInChildren(renderers);
                var modelController = root.AddComponent<ModelController>();
                modelController.mAnimator = animator;
                modelController.mAnimDesc = animDesc;
                modelController.mRenderers = renderers.ToArray();

                // Written after the components and their fields are set, as the JSON is a snapshot
                // of the tree at this moment.
                Add($"{_prefix}.prefab.json", AssetFileKinds.SceneObjectTemplate, SceneObjectSerializer.ToTemplateJson(root));
                AddData(animDesc);
                AddData(controller);
                foreach (var clip in clips) AddData(clip);
                // The descriptor refers to the template by its name in the bundle; the template is data here, not a live object.
                string template = $"{_prefix}.prefab.json";
                Add($"{_prefix}_desc.asset.json", nameof(ModelTemplateDesc),
                    "{\"type\":\"ModelTemplateDesc\",\"data\":{\"mModelObj\":{\"$asset\":\"" + template + "\"}}}");
                return _assets;
            }
            finally
            {
                // Runs on success and on failure alike. The returned assets hold plain bytes, so
                // they outlive the objects destroyed here.
                if (root is not null) EngineObject.DestroyImmediate(root);
                foreach (var o in _made) EngineObject.DestroyImmediate(o);
            }
        }

        /// <summary>
        /// Naming and registering for destruction go together, so an object named here is cleaned
        /// up by Run. It must come before AddData, which takes the asset's name in the bundle from
        /// the object.
        /// </summary>
        void Name(EngineObject obj, string name)
        {
            obj.Name = name;
            _made.Add(obj);
        }

        void Add(string name, string type, string text) => _assets.Add(new ImportedAsset(name, type, Encoding.UTF8.GetBytes(text)));

        /// <summary>
        /// The asset's class must be known to the TypeRegistry; an unregistered one fails here with
        /// a null reference.
        /// </summary>
        void AddData(DataAsset asset) => Add(asset.Name, TypeRegistry.Find(asset.GetType())!.Name, DataAssetJson.ToJson(asset));

        /// <summary>
        /// The state name is the clip's bundle name without folder and extension:
        /// "models/hero/walk.asset.json" gives "walk".
        /// </summary>
        static string ClipName(AnimationClip clip) => AssetFileKinds.PlainName(clip.Name);

        /// <summary>
        /// Makes a name fit for a bundle path and not yet used in this import. "Walk Cycle" gives
        /// "Walk_Cycle", a second one "Walk_Cycle_2", a third "Walk_Cycle_3"; an empty name gives
        /// "item". A "/" is replaced too, so a name in the model cannot add a folder.
        /// </summary>
        string Unique(string name)
        {
            string clean = string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.' ? c : '_'));
            if (clean.Length == 0) clean = "item";
            string candidate = clean;
            for (int i = 2; !_names.Add(candidate); i++) candidate = $"{clean}_{i}";
            return candidate;
        }

        /// <summary>
        /// Makes the object for a node, then those for its children, so a parent is in place before
        /// anything is hung below it.
        /// </summary>
        void BuildNode(GltfNode node, Transform parent)
        {
            // A "/" inside a name would read as two steps in the paths that PathOf joins with "/".
            string name = string.IsNullOrEmpty(node.Name) ? $"node{node.LogicalIndex}" : node.Name.Replace('/', '_');
            // Siblings need distinct names: clip curves and skins find their objects by path.
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).SceneObject.Name == name) { name = $"{name}_{node.LogicalIndex}"; break; }
            var obj = new SceneObject(name);
            obj.Transform.SetParent(parent, false);
            // The matrix is mirrored before the split, so the three parts come out in our space
            // and need no flip of their own. A sheared matrix has no such split and is refused.
            if (!Matrix4x4.Decompose(Flip(node.LocalMatrix), out var scale, out var rotation, out var translation))
                throw new InvalidDataException($"node '{node.Name}' has a transform that cannot be split into scale, rotation and position");
            Finite(translation, $"node '{node.Name}'");
            Finite(scale, $"node '{node.Name}'");
            obj.Transform.LocalPosition = translation;
            obj.Transform.LocalRotation = rotation;
            obj.Transform.LocalScale = scale;
            _objects[node] = obj;
            foreach (var child in node.VisualChildren) BuildNode(child, obj.Transform);
        }

        /// <summary>
        /// Gives the node's object its renderer, skinned or plain; a node without a mesh is left as
        /// it is. MeshOf must run before SkinOf, which relies on its check that the primitives have
        /// positions.
        /// </summary>
        void AttachMesh(GltfNode node, SceneObject obj)
        {
            if (node.Mesh is not { } gltfMesh) return;
            var mesh = MeshOf(gltfMesh);
            // One entry per primitive, in the order MeshOf makes submeshes. A primitive without a
            // material keeps a null entry, so later materials stay beside their own submesh.
            var materials = gltfMesh.Primitives.Select(p => MaterialOf(p.Material)).ToArray();
            if (node.Skin is { } skin)
            {
                var renderer = obj.AddComponent<SkinnedMeshRenderer>();
                renderer.SharedMesh = mesh;
                renderer.Skin = SkinOf(gltfMesh, skin);
                // Same order and length as the skin's joints, because vertices name bones by that
                // index. A joint outside the scene leaves null in its slot instead of shifting the
                // rest.
                var bones = new Transform?[skin.JointsCount];
                for (int j = 0; j < bones.Length; j++)
                    bones[j] = _objects.TryGetValue(skin.GetJoint(j).Joint, out var bone) ? bone.Transform : null;
                renderer.Bones = bones;
                renderer.SharedMaterials = materials;
            }
            else
            {
                obj.AddComponent<MeshFilter>().Mesh = mesh;
                obj.AddComponent<MeshRenderer>().SharedMaterials = materials;
            }
        }

        /// <summary>
        /// Joins the primitives into one vertex list with a submesh for each, and caches the result
        /// so nodes sharing a mesh share one asset.
        /// </summary>
        EngineMesh MeshOf(GltfMesh gltfMesh)
        {
            if (_meshes.TryGetValue(gltfMesh, out var done)) return done;
            string what = $"mesh '{gltfMesh.Name ?? gltfMesh.LogicalIndex.ToString()}'";
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var uvs = new List<Vector2>();
            var submeshes = new List<int[]>();
            // Normals and texture coordinates are kept for the whole mesh or not at all: one
            // primitive lacking them would leave an array shorter than the vertices.
            bool allNormals = true, allUvs = true;
            foreach (var prim in gltfMesh.Primitives)
            {
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new InvalidDataException($"{what} has a primitive that is not triangles");
                var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"{what} has a primitive without positions");
                // Indices count from 0 within each primitive. If the first has 24 vertices, index
                // 0 of the second becomes 24 in the joined list.
                int baseVertex = positions.Count;
                foreach (var p in pos) { Finite(p, what); positions.Add(Flip(p)); }
                var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
                if (nrm is null || nrm.Count != pos.Count) allNormals = false;
                else foreach (var n in nrm) { Finite(n, what); normals.Add(Flip(n)); }
                // The v coordinate is turned over, so 0.25 from the top in glTF becomes 0.75 from
                // the bottom.
                var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                if (uv is null || uv.Count != pos.Count) allUvs = false;
                else foreach (var t in uv) { Finite(t.X, what); Finite(t.Y, what); uvs.Add(new Vector2(t.X, 1f - t.Y)); }
                var indices = new List<int>();
                foreach (var (a, b, c) in prim.GetTriangleIndices())
                {
                    // The casts catch negative indices too, as -1 becomes a huge unsigned number.
                    // The check uses the primitive's own count before the base is added; otherwise
                    // a bad index could land on a vertex of another primitive.
                    if ((uint)a >= (uint)pos.Count || (uint)b >= (uint)pos.Count || (uint)c >= (uint)pos.Count)
                        throw new InvalidDataException($"{what} has an index past its {pos.Count} vertices");
                    // Mirroring x keeps each triangle's corners where they were seen from outside, so the order
                    // that was counter-clockwise there still is; two corners swap to make it clockwise.
                    indices.Add(baseVertex + a); indices.Add(baseVertex + c); indices.Add(baseVertex + b);
                }
                submeshes.Add(indices.ToArray());
            }
            var mesh = new EngineMesh();
            mesh.Vertices = positions.ToArray();
            if (allNormals && normals.Count == positions.Count) mesh.Normals = normals.ToArray();
            if (allUvs && uvs.Count == positions.Count) mesh.Uv = uvs.ToArray();
            // A mesh without primitives still gets one, empty, submesh.
            mesh.SubMeshCount = Math.Max(1, submeshes.Count);
            for (int s = 0; s < submeshes.Count; s++) mesh.SetTriangles(submeshes[s], s);
            // Needs the triangles, so it comes after SetTriangles and before the mesh is encoded.
            if (mesh.Normals.Length == 0) mesh.RecalculateNormals();
            string name = $"{_prefix}/{Unique("mesh_" + (gltfMesh.Name ?? gltfMesh.LogicalIndex.ToString()))}.vmesh";
            Name(mesh, name);
            _assets.Add(new ImportedAsset(name, AssetFileKinds.Mesh, MeshFile.Encode(mesh)));
            _meshes[gltfMesh] = mesh;
            return mesh;
        }

        /// <summary>
        /// Builds the vertex weights, bind poses and bone names for one mesh and skin pair. The
        /// vertex counter runs on across primitives in the order MeshOf appended them, which is
        /// what matches weights to vertices.
        /// </summary>
        MeshSkin SkinOf(GltfMesh gltfMesh, Skin skin)
        {
            if (_skins.TryGetValue((gltfMesh, skin), out var done)) return done;
            string what = $"skin '{skin.Name ?? skin.LogicalIndex.ToString()}'";
            var result = new MeshSkin();
            int vertex = 0;
            // Allocated once outside the loops, as stack memory taken inside them would not be
            // released until the method returns.
            Span<int> bones = stackalloc int[4];
            Span<float> weights = stackalloc float[4];
            foreach (var prim in gltfMesh.Primitives)
            {
                int count = prim.GetVertexAccessor("POSITION")!.Count;
                var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
                var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
                for (int v = 0; v < count; v++, vertex++)
                {
                    if (joints is null || w is null || v >= joints.Count || v >= w.Count)
                    {
                        // A primitive without joints or weights follows joint 0 with full weight.
                        result.SetVertex(vertex, [0], [1f]);
                        continue;
                    }
                    var j = joints[v];
                    var wv = w[v];
                    Finite(wv, what);
                    bones[0] = (int)j.X; bones[1] = (int)j.Y; bones[2] = (int)j.Z; bones[3] = (int)j.W;
                    weights[0] = wv.X; weights[1] = wv.Y; weights[2] = wv.Z; weights[3] = wv.W;
                    // Slots with no weight are not checked, since the joint they name has no
                    // influence.
                    for (int k = 0; k < 4; k++)
                        if (weights[k] > 0f && (uint)bones[k] >= (uint)skin.JointsCount)
                            throw new InvalidDataException($"{what}: a vertex names joint {bones[k]} of {skin.JointsCount}");
                    result.SetVertex(vertex, bones, weights);
                }
            }
            var poses = new Matrix4x4[skin.JointsCount];
            var names = new string[skin.JointsCount];
            for (int i = 0; i < poses.Length; i++)
            {
                var (joint, inverseBind) = skin.GetJoint(i);
                // Vertices and joints are both mirrored, so the matrix leading from one to the
                // other needs the same treatment.
                var m = Flip(inverseBind);
                Finite(new Vector4(m.M11, m.M22, m.M33, m.M44), what);
                Finite(new Vector4(m.M41, m.M42, m.M43, m.M12), what);
                poses[i] = m;
                // The object's name comes first because BuildNode may have changed it to keep
                // siblings apart; the file's name or "joint3" serves for a joint outside the
                // scene.
                names[i] = _objects.TryGetValue(joint, out var obj) ? obj.Name : joint.Name ?? $"joint{i}";
            }
            result.BindPoses = poses;
            result.BoneNames = names;
            Name(result, $"{_prefix}/{Unique("skin_" + (gltfMesh.Name ?? gltfMesh.LogicalIndex.ToString()))}.asset.json");
            AddData(result);
            _skins[(gltfMesh, skin)] = result;
            return result;
        }

        /// <summary>
        /// Returns null for a primitive without a material. Colour and texture go only into the
        /// JSON; the live material has just its shader and its name.
        /// </summary>
        EngineMaterial? MaterialOf(SharpGLTF.Schema2.Material? material)
        {
            var shader = Shader.Lit;
            if (material is null) return null;
            if (_materials.TryGetValue(material, out var done)) return done;
            var result = new EngineMaterial(shader);
            var baseColor = material.FindChannel("BaseColor");
            // A material without a base colour channel comes out opaque white.
            var colour = baseColor?.Color ?? Vector4.One;
            Finite(colour, $"material '{material.Name}'");
            string? texture = null;
            if (baseColor?.Texture?.PrimaryImage is { } image) texture = TextureOf(image);
            string name = $"{_prefix}/{Unique("mat_" + (material.Name ?? material.LogicalIndex.ToString()))}.mat.json";
            Name(result, name);
            var json = new StringBuilder();
            // The invariant culture keeps a decimal point on any machine: with a decimal comma,
            // 0.5 would be written 0,5 and read as two numbers.
            json.Append("{\"shader\":\"").Append(shader.Name).Append("\",\"properties\":{\"_Color\":[")
                .Append(string.Join(",", new[] { colour.X, colour.Y, colour.Z, colour.W }.Select(f => f.ToString(System.Globalization.CultureInfo.InvariantCulture))))
                .Append(']');
            if (texture is not null) json.Append(",\"_MainTex\":{\"$asset\":\"").Append(texture).Append("\"}");
            json.Append("}}");
            Add(name, AssetFileKinds.Material, json.ToString());
            _materials[material] = result;
            return result;
        }

        /// <summary>
        /// Adds the image's encoded bytes unchanged and returns the asset's name, which MaterialOf
        /// writes into its JSON. The 1 by 1 texture never receives the pixels; it carries the name
        /// for later materials that use the same image.
        /// </summary>
        string TextureOf(Image image)
        {
            if (_textures.TryGetValue(image, out var done)) return done.Name;
            var content = image.Content;
            string extension = content.IsPng ? ".png" : content.IsJpg ? ".jpg" : throw new InvalidDataException($"image '{image.Name}' is neither PNG nor JPEG");
            string name = $"{_prefix}/{Unique("tex_" + (image.Name ?? image.LogicalIndex.ToString()))}{extension}";
            var texture = new Texture2D(1, 1);
            Name(texture, name);
            _assets.Add(new ImportedAsset(name, AssetFileKinds.Texture2D, content.Content.ToArray()));
            _textures[image] = texture;
            return name;
        }

        /// <summary>
        /// Turns one animation into a looping clip whose curves are addressed by object path and
        /// property.
        /// </summary>
        AnimationClip MakeClip(SharpGLTF.Schema2.Animation animation, int index)
        {
            string clipName = Unique(string.IsNullOrEmpty(animation.Name) ? $"anim{index}" : animation.Name);
            var clip = new AnimationClip { WrapMode = ClipWrapMode.Loop };
            foreach (var channel in animation.Channels)
            {
                // Channels aimed at nodes outside the scene are dropped, as there is no object for
                // their path.
                if (channel.TargetNode is not { } node || !_objects.TryGetValue(node, out var obj)) continue;
                string path = PathOf(obj);
                // Other targets, such as morph weights, give no curves.
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        // Only positions change sign in x; mirroring leaves a scale as it was.
                        AddVectorCurves(clip, path, "position", channel.GetTranslationSampler(), mirror: true);
                        break;
                    case PropertyPath.scale:
                        AddVectorCurves(clip, path, "scale", channel.GetScaleSampler(), mirror: false);
                        break;
                    case PropertyPath.rotation:
                        AddRotationCurves(clip, path, channel.GetRotationSampler());
                        break;
                }
            }
            // Keeps the length above zero for an animation with no keys or a single key at time 0.
            clip.Length = MathF.Max(animation.Duration, 1e-3f);
            Name(clip, $"{_prefix}/{clipName}.asset.json");
            return clip;
        }

        /// <summary>
        /// Walks up from the object and stops at the root, whose name is left out: spine under hips
        /// under the root gives "hips/spine".
        /// </summary>
        string PathOf(SceneObject obj)
        {
            var parts = new List<string>();
            for (var t = obj.Transform; t.Parent is not null; t = t.Parent) parts.Add(t.SceneObject.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }

        static void AddVectorCurves(AnimationClip clip, string path, string property, IAnimationSampler<Vector3> sampler, bool mirror)
        {
            var x = new List<Keyframe>(); var y = new List<Keyframe>(); var z = new List<Keyframe>();
            // Values and tangents take the same sign, since the slope of a negated curve is
            // negated as well.
            float sx = mirror ? -1f : 1f;
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
                foreach (var (time, (inT, value, outT)) in sampler.GetCubicKeys())
                {
                    Finite(value, $"clip '{clip.Name}'");
                    x.Add(new Keyframe(time, value.X * sx, CurveInterpolation.Hermite, inT.X * sx, outT.X * sx));
                    y.Add(new Keyframe(time, value.Y, CurveInterpolation.Hermite, inT.Y, outT.Y));
                    z.Add(new Keyframe(time, value.Z, CurveInterpolation.Hermite, inT.Z, outT.Z));
                }
            else
            {
                // A stepped sampler holds each value until the next key; anything else left here
                // is linear.
                var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Constant : CurveInterpolation.Linear;
                foreach (var (time, value) in sampler.GetLinearKeys())
                {
                    Finite(value, "an animation");
                    x.Add(new Keyframe(time, value.X * sx, mode));
                    y.Add(new Keyframe(time, value.Y, mode));
                    z.Add(new Keyframe(time, value.Z, mode));
                }
            }
            clip.AddCurve(path, property + ".x", new AnimationCurve(x.ToArray()));
            clip.AddCurve(path, property + ".y", new AnimationCurve(y.ToArray()));
            clip.AddCurve(path, property + ".z", new AnimationCurve(z.ToArray()));
        }

        /// <summary>
        /// Writes a rotation as four separate curves, one per quaternion component, with the signs
        /// of neighbouring keys matched.
        /// </summary>
        static void AddRotationCurves(AnimationClip clip, string path, IAnimationSampler<Quaternion> sampler)
        {
            var keys = new List<Keyframe>[4];
            for (int i = 0; i < 4; i++) keys[i] = new List<Keyframe>();
            Quaternion previous = Quaternion.Identity;
            bool first = true;
            // q and -q are the same turn, but blending (0, 0, 0, 1) towards (0, 0, 0, -1) would
            // pass through zero. Their dot product is -1, so the second key is negated, along with
            // its tangents to keep the slopes right.
            void Put(float time, Quaternion q, Quaternion inT, Quaternion outT, CurveInterpolation mode)
            {
                Finite(new Vector4(q.X, q.Y, q.Z, q.W), "an animation");
                q = Flip(q); inT = Flip(inT); outT = Flip(outT);
                // Component-wise interpolation needs neighbouring keys on the same side of the quaternion sphere.
                if (!first && Quaternion.Dot(previous, q) < 0f) { q = -q; inT = -inT; outT = -outT; }
                first = false;
                // Stores the key as written, after any change of sign, so the next key is matched
                // to the curve and not to the file.
                previous = q;
                keys[0].Add(new Keyframe(time, q.X, mode, inT.X, outT.X));
                keys[1].Add(new Keyframe(time, q.Y, mode, inT.Y, outT.Y));
                keys[2].Add(new Keyframe(time, q.Z, mode, inT.Z, outT.Z));
                keys[3].Add(new Keyframe(time, q.W, mode, inT.W, outT.W));
            }
            if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
                foreach (var (time, (inT, value, outT)) in sampler.GetCubicKeys()) Put(time, value, inT, outT, CurveInterpolation.Hermite);
            else
            {
                var mode = sampler.InterpolationMode == AnimationInterpolationMode.STEP ? CurveInterpolation.Constant : CurveInterpolation.Linear;
                // These modes have no tangents in the file, so zeros are passed.
                foreach (var (time, value) in sampler.GetLinearKeys()) Put(time, value, default, default, mode);
            }
            string[] axes = ["x", "y", "z", "w"];
            for (int i = 0; i < 4; i++) clip.AddCurve(path, "rotation." + axes[i], new AnimationCurve(keys[i].ToArray()));
        }
    }
}
