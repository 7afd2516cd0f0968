/*
 * Reads timelines from JSON, writes them back, and checks that settings survive and that a bad
 * entry costs only itself and a warning. Read fills the type registry, parses the text into a new
 * TimelineAsset and can collect the warnings logged meanwhile; Write returns the serializer's
 * output as a string. The round trip test feeds Write's result back to Read, while the bad input
 * test looks at the collected warnings and at what was left in the asset.
 */
using System.Text;
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline.Tests;

public class TimelineAssetSerializerTests
{
    const string Json = """
        {"duration": 6, "tracks": [
          {"type": "GroupTrack", "name": "Actors", "children": [
            {"type": "ActivationTrack", "name": "npc", "binding": "Actors/Npc", "postPlaybackState": "Inactive",
             "clips": [{"name": "show", "start": 0.5, "duration": 2, "easeIn": 0.25, "asset": {"type": "ActivationClip"}}]},
            {"type": "TransformTrack", "name": "walk", "binding": "Npc", "keepPoseAfterStop": true,
             "clips": [{"start": 1, "duration": 3, "clipIn": 0.5, "speed": 2,
                        "asset": {"type": "TransformClip", "endPosition": {"x": 4, "y": 0, "z": 2}, "ease": 1}}]}
          ]}
        ]}
        """;

    /// <summary>
    /// The JsonDocument is disposed on return while the tests go on using the asset, so the
    /// serializer must copy what it needs and keep no JsonElement.
    /// </summary>
    static TimelineAsset Read(string json, List<string>? warnings = null)
    {
        // The "type" strings in the JSON are looked up by name, so the built-in types must be
        // registered before reading. This runs on every call and therefore has to bear repetition.
        TimelineTypes.RegisterBuiltIns();
        Action<string, string, LogType> sink = (m, _, t) => { if (t == LogType.Warning) warnings?.Add(m); };
        // The log event is static. Removing the sink in the finally block keeps a failed read from
        // leaving a listener that would pick up the warnings of later tests.
        Log.MessageLogged += sink;
        try
        {
            // The name turns up in warnings as "Timeline cut", which the bad input test looks for.
            var asset = new TimelineAsset { Name = "cut" };
            using var doc = JsonDocument.Parse(json);
            new TimelineAssetSerializer().Read(asset, doc.RootElement, new SerializationContext());
            return asset;
        }
        finally { Log.MessageLogged -= sink; }
    }

    static string Write(TimelineAsset asset)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed at the end of this statement, which flushes it; without that the
        // buffer could be read while still incomplete.
        using (var writer = new Utf8JsonWriter(buffer)) new TimelineAssetSerializer().Write(writer, asset, new SerializationContext());
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    [Fact]
    public void Tracks_clips_and_their_settings_are_read_and_survive_a_round_trip()
    {
        var asset = Read(Json);
        // Pass 0 checks the handwritten JSON and pass 1 checks what Write made of it, with the
        // same assertions.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Equal(6, asset.Duration);
            var group = Assert.IsType<GroupTrack>(Assert.Single(asset.Tracks));
            var npc = Assert.IsType<ActivationTrack>(group.Children[0]);
            Assert.Equal(("npc", "Actors/Npc", PostPlaybackState.Inactive), (npc.Name, npc.Binding, npc.PostPlaybackState));
            var show = Assert.Single(npc.Clips);
            Assert.Equal(("show", 0.5, 2.0, 0.25), (show.DisplayName, show.Start, show.Duration, show.EaseInDuration));
            Assert.IsType<ActivationClip>(show.Asset);
            var walk = Assert.IsType<TransformTrack>(group.Children[1]);
            Assert.True(walk.KeepPoseAfterStop);
            var move = Assert.Single(walk.Clips);
            Assert.Equal((0.5, 2.0), (move.ClipIn, move.TimeScale));
            var content = Assert.IsType<TransformClip>(move.Asset);
            Assert.Equal(new System.Numerics.Vector3(4, 0, 2), content.EndPosition);
            Assert.Equal(1, content.Ease);
            // The group only holds other tracks, so it is not among the outputs; its children are,
            // in file order.
            Assert.Equal(new[] { "npc", "walk" }, asset.GetOutputTracks().Select(t => t.Name));
            asset = Read(Write(asset));
        }
    }

    [Theory]
    [InlineData("""{"tracks": [{"type": "NoSuchTrack", "name": "x"}]}""", "unknown track type \"NoSuchTrack\"")]
    [InlineData("""{"tracks": [{"type": "ActivationTrack", "name": "x", "clips": [{"start": 0, "duration": 1, "asset": {"type": "Nope"}}]}]}""", "unknown type \"Nope\"")]
    [InlineData("""{"tracks": [{"type": "ActivationTrack", "name": "x", "clips": [{"start": -1, "duration": 1}]}]}""", "bad start or duration")]
    [InlineData("""{"tracks": [{"type": "ActivationTrack", "name": "x", "clips": [{"start": 0, "duration": 0}]}]}""", "bad start or duration")]
    [InlineData("""{"tracks": {"type": "ActivationTrack"}}""", "is not a list")]
    public void Bad_entries_are_left_out_with_a_warning_and_the_rest_loads(string json, string warning)
    {
        var warnings = new List<string>();
        var asset = Read(json, warnings);
        Assert.Contains(warnings, w => w.Contains(warning) && w.Contains("Timeline cut"));
        // Assert.All also passes on an empty list, so this covers both a track that was dropped
        // whole and one that was kept without its bad clip.
        Assert.All(asset.GetOutputTracks(), t => Assert.Empty(t.Clips));
    }
}
