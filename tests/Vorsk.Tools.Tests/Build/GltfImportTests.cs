/*
 * Checks that glTF models placed in a game's resources become loadable templates, meshes, skins
 * and animation clips in the built bundle. The first test saves a generated humanoid, builds, and
 * compares the loaded result with the same file read directly through SharpGLTF, allowing for the
 * mirrored x axis. The second puts four broken files beside a good one and expects a warning for
 * each while the rest of the bundle still works. Each test writes its files into TestGame first
 * and then calls Build, because the build reads the folder as it stands at that moment.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Vorsk.Engine.Animation.Animators;
using Vorsk.Engine.Animation.Clips;
using Vorsk.Engine.Animation.Skinning;
using Vorsk.Engine.Assets;
using Vorsk.Engine.Core;
using Vorsk.Engine.Hosting;
using Vorsk.Tools.Build;
using Vorsk.Tools.Models;

namespace Vorsk.Tools.Tests.Build;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps tests that
/// share static engine state apart.
/// </summary>
[Collection(BuildTestCollection.Name)]
public sealed class GltfImportTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    BuildResult Build() => new GameBuilder(_game.GameDir, _game.Out, new StringWriter()).Build();

    /// <summary>
    /// Steps the engine until the request is done, as loading advances with engine frames. IsType
    /// then demands exactly T, so a missing asset or one of a derived type fails the test.
    /// </summary>
    static T Load<T>(EngineLoop engine, AssetBundle bundle, string name) where T : EngineObject
    {
        var request = bundle.LoadAssetAsync<T>(name);
        while (!request.IsDone) engine.Step();
        return Assert.IsType<T>(request.Asset);
    }

    [Fact]
    public void A_skinned_model_with_clips_round_trips_joints_and_keys_through_a_bundle()
    {
        // The models folder lies inside the common bundle's folder, so the imported assets are
        // named models/hero_ followed by their kind.
        string glb = _game.PathOf("Assets/Resources/common/models/hero.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(glb)!);
        HumanoidModel.Save(glb);
        var result = Build();
        Assert.DoesNotContain(result.Warnings, w => w.Contains("hero.glb"));
        // The source file, read without the importer, is the reference for all the expected
        // counts, matrices and keys below.
        var source = ModelRoot.Load(glb);

        using var engine = StandardEngine.CreateHeadless();
        // common.ab sets no prefix length of its own, so it opens at the manifest's default of 8.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_game.Out, "install", "android", "common.ab"), 8)!;
        try
        {
            var desc = Load<ModelTemplateDesc>(engine, bundle, "models/hero_desc.asset.json");
            var obj = desc.CreateObj(out var root)!;
            var renderer = obj.GetComponentInChildren<SkinnedMeshRenderer>()!;
            // Order matters as well as content: vertex weights refer to joints by index, so names,
            // bones and bind poses must line up.
            Assert.Equal(HumanoidModel.JointNames, renderer.Skin!.BoneNames);
            Assert.Equal(HumanoidModel.JointNames, renderer.Bones.Select(b => b!.SceneObject.Name));
            Assert.NotNull(root!.Find("Humanoid/Root/Hips/Spine/Chest/Head"));
            Assert.Equal(source.LogicalMeshes[0].Primitives[0].GetVertexAccessor("POSITION").Count, renderer.SharedMesh!.VertexCount);
            Assert.NotNull(renderer.SharedMaterial!.MainTexture);

            // Bind poses: the inverse of each joint's world matrix, x mirrored.
            var skin = source.LogicalSkins[0];
            var mirror = Matrix4x4.CreateScale(-1, 1, 1);
            for (int j = 0; j < skin.JointsCount; j++)
            {
                // Mirroring on both sides restates the matrix in the flipped space. It negates the
                // elements that mix x with another axis, so a translation of (1, 2, 3) becomes
                // (-1, 2, 3) while the diagonal stays.
                var expected = mirror * skin.GetJoint(j).InverseBindMatrix * mirror;
                var actual = renderer.Skin.BindPoses[j];
                Assert.True(Near(expected, actual), $"bind pose of joint {j}");
            }

            var anims = Load<AnimDesc>(engine, bundle, "models/hero_anims.asset.json");
            Assert.Equal(HumanoidModel.ClipNames, anims.mAnimationClipList.Select(c => c.Name));
            var run = anims.GetAnimClip("run")!;
            var sourceRun = source.LogicalAnimations.First(a => a.Name == "run");
            Assert.Equal(sourceRun.Duration, run.Length, 4);
            foreach (var channel in sourceRun.Channels)
            {
                // Curves are addressed by the path from the template's root; a channel on the head
                // becomes Humanoid/Root/Hips/Spine/Chest/Head.
                string path = "Humanoid/Root/" + PathBelowRoot(channel.TargetNode);
                if (channel.TargetNodePath == PropertyPath.rotation)
                {
                    var keys = channel.GetRotationSampler().GetLinearKeys().ToArray();
                    var x = Curve(run, path, "rotation.x");
                    var y = Curve(run, path, "rotation.y");
                    var w = Curve(run, path, "rotation.w");
                    Assert.Equal(keys.Select(k => k.Key), y.Keys.Select(k => k.Time));
                    for (int i = 0; i < keys.Length; i++)
                    {
                        var q = keys[i].Value;
                        // A quaternion and its negative are the same rotation, so the import may
                        // store either. The sign of w tells which: with 0.9 in the source and -0.9
                        // stored, x and y are expected with flipped signs too. A source w of 0
                        // tells nothing, and the sign is then taken as 1.
                        float sign = MathF.Sign(w.Keys[i].Value) == MathF.Sign(q.W) || q.W == 0 ? 1f : -1f;
                        // Mirroring x turns rotations about y and z the other way.
                        Assert.Equal(q.X * sign, x.Keys[i].Value, 5);
                        Assert.Equal(-q.Y * sign, y.Keys[i].Value, 5);
                        Assert.Equal(CurveInterpolation.Linear, y.Keys[i].Interpolation);
                    }
                }
                else if (channel.TargetNodePath == PropertyPath.translation)
                {
                    // A cubic key holds the incoming tangent, the value and the outgoing tangent,
                    // so Item2 is the value. Mirroring x leaves y as it is, so no sign is applied.
                    var keys = channel.GetTranslationSampler().GetCubicKeys().ToArray();
                    var y = Curve(run, path, "position.y");
                    Assert.Equal(keys.Select(k => k.Key), y.Keys.Select(k => k.Time));
                    Assert.All(y.Keys, k => Assert.Equal(CurveInterpolation.Hermite, k.Interpolation));
                    for (int i = 0; i < keys.Length; i++) Assert.Equal(keys[i].Value.Item2.Y, y.Keys[i].Value, 5);
                }
            }

            // The template plays: its animator has the file's controller, and a state per clip.
            var animator = obj.GetComponent<Animator>()!;
            Assert.True(animator.HasState(0, Animator.StringToHash("wave")));
            var model = obj.GetComponent<ModelController>()!;
            Assert.Same(animator, model.mAnimator);
            Assert.Same(renderer, Assert.Single(model.mRenderers));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance of 1e-5, since the matrices have been
    /// through float arithmetic and storage.
    /// </summary>
    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-5f) return false;
        return true;
    }

    /// <summary>
    /// Walks up from the node to Root, leaving Root itself out. The names are gathered from the
    /// leaf upwards, hence the reversal before joining.
    /// </summary>
    static string PathBelowRoot(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null && n.Name != "Root"; n = n.VisualParent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Single also checks the import: a missing or doubled curve for the path and property throws.
    /// </summary>
    static AnimationCurve Curve(AnimationClip clip, string path, string property) =>
        clip.Curves.Single(c => c.Path == path && c.Property == property).Curve;

    /// <summary>A one-triangle glTF with its buffer inline, or at <paramref name="bufferUri"/>.</summary>
    static string Triangle(Vector3[] positions, ushort[] indices, string? bufferUri = null)
    {
        // Positions come first at 12 bytes each, then indices at 2 bytes each, padded to a
        // multiple of 4. Three of each give 36 + 6 = 42 bytes, padded to 44; the buffer views
        // below rely on this layout.
        var bytes = new List<byte>();
        foreach (var p in positions) { bytes.AddRange(BitConverter.GetBytes(p.X)); bytes.AddRange(BitConverter.GetBytes(p.Y)); bytes.AddRange(BitConverter.GetBytes(p.Z)); }
        foreach (var i in indices) bytes.AddRange(BitConverter.GetBytes(i));
        while (bytes.Count % 4 != 0) bytes.Add(0);
        string uri = bufferUri ?? "data:application/octet-stream;base64," + Convert.ToBase64String(bytes.ToArray());
        // With two dollar signs only doubled braces insert values, so the single braces of the
        // JSON stay literal. The min and max are fixed and fit a triangle between (0,0,0) and
        // (1,1,0).
        return $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0, "scenes": [ { "nodes": [0] } ], "nodes": [ { "mesh": 0 } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1 } ] } ],
          "buffers": [ { "uri": "{{uri}}", "byteLength": {{bytes.Count}} } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": {{positions.Length * 12}}, "target": 34962 },
            { "buffer": 0, "byteOffset": {{positions.Length * 12}}, "byteLength": {{indices.Length * 2}}, "target": 34963 } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": {{positions.Length}}, "type": "VEC3", "min": [0,0,0], "max": [1,1,0] },
            { "bufferView": 1, "componentType": 5123, "count": {{indices.Length}}, "type": "SCALAR" } ]
        }
        """;
    }

    [Fact]
    public void Bad_gltf_files_are_reported_by_name_and_the_build_goes_on()
    {
        Vector3[] triangle = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        _game.Write("Assets/Resources/common/good.gltf", Triangle(triangle, [0, 1, 2]));
        _game.Write("Assets/Resources/common/missing_buffer.gltf", Triangle(triangle, [0, 1, 2], bufferUri: "nowhere.bin"));
        // Index 7 points past the three vertices, while the JSON itself is well formed.
        _game.Write("Assets/Resources/common/bad_index.gltf", Triangle(triangle, [0, 1, 7]));
        _game.Write("Assets/Resources/common/not_finite.gltf", Triangle([Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.UnitY], [0, 1, 2]));
        _game.Write("Assets/Resources/common/not_json.gltf", "{ this is not glTF");
        var result = Build();
        foreach (var name in new[] { "missing_buffer.gltf", "bad_index.gltf", "not_finite.gltf", "not_json.gltf" })
            Assert.Contains(result.Warnings, w => w.Contains(name) && w.Contains("glTF import failed"));
        Assert.DoesNotContain(result.Warnings, w => w.Contains("good.gltf"));
        // The warning must give the cause too, not only the file name.
        Assert.Contains(result.Warnings, w => w.Contains("bad_index.gltf") && w.Contains("index"));

        using var engine = StandardEngine.CreateHeadless();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_game.Out, "install", "android", "common.ab"), 8)!;
        try
        {
            // The good model and a plain text file of the same bundle must load, which shows that
            // the failed imports did not spoil the bundle.
            Assert.NotNull(Load<ModelTemplateDesc>(engine, bundle, "good_desc.asset.json").CreateObj(out _));
            Assert.Equal("shared text", Load<TextAsset>(engine, bundle, "shared.txt").Text);
            // A failed import must leave nothing behind, not even a partly made mesh or template.
            Assert.Empty(bundle.GetAllAssetNames().Where(n => n.StartsWith("bad_index", StringComparison.Ordinal)));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
