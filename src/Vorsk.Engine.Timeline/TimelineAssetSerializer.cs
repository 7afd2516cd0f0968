/*
 * Turns timeline JSON into tracks and clips, and back. Reading goes from Read into ReadTracks,
 * which calls ReadClip for each clip and itself for child tracks; writing follows the same nesting
 * through WriteTracks. The "type" property picks the concrete track or content class through
 * TimelineTypes, and MemberSerializer handles that class's own members, while clip times and
 * nesting are handled here. Copy is a write followed by a read, so a change to the format has to
 * be made on both sides or copies lose data too.
 */
using System.Text.Json;
using Vorsk.Engine.Assets.Serialization;
using Vorsk.Engine.Core;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// Reads and writes <see cref="TimelineAsset"/>s in the format its summary shows. A track or clip of an unknown
/// type, or a clip with a bad time, is left out with a warning naming it; the rest of the timeline still loads.
/// </summary>
public sealed class TimelineAssetSerializer : TypeSerializer
{
    /// <summary>
    /// The top level counts as depth 0 and the check is "greater than", so depth 16 is still read
    /// and depth 17 is not. A track at depth 16 is kept, without its children.
    /// </summary>
    const int MaxTrackDepth = 16;

    public override void Read(object target, JsonElement data, SerializationContext context)
    {
        var asset = (TimelineAsset)target;
        // A wrong root fails the whole read, whereas a bad track or clip further down costs only
        // that entry.
        if (data.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a timeline is not a JSON object");
        // Reading appends to the list, so without this a target that already holds tracks would
        // keep them beside the new ones.
        asset.Tracks.Clear();
        // A negative length becomes 0, which makes the timeline last until the end of its last
        // clip.
        if (data.TryGetProperty("duration", out var duration) && duration.ValueKind == JsonValueKind.Number)
            asset.FixedDuration = Math.Max(0, duration.GetDouble());
        if (data.TryGetProperty("tracks", out var tracks)) ReadTracks(asset.Name, tracks, asset.Tracks, context, 0);
    }

    static void ReadTracks(string owner, JsonElement tracks, List<TrackAsset> into, SerializationContext context, int depth)
    {
        if (tracks.ValueKind != JsonValueKind.Array) { Log.Warning($"Timeline {owner}: \"tracks\" is not a list."); return; }
        if (depth > MaxTrackDepth) { Log.Warning($"Timeline {owner}: tracks nest deeper than {MaxTrackDepth}; the deeper ones are left out."); return; }
        foreach (var element in tracks.EnumerateArray())
        {
            string typeName = TypeName(element);
            // The pattern test turns away both null and an object that is not a track.
            if (TimelineTypes.Create(typeName, typeof(TrackAsset)) is not TrackAsset track)
            {
                Log.Warning($"Timeline {owner}: unknown track type \"{typeName}\"; the track is left out.");
                continue;
            }
            // The member serializer gets the whole track element, because the track's own settings
            // sit beside "type", "clips" and "children" and not in an object of their own.
            MemberSerializer.For(track.GetType()).Read(track, element, context);
            if (element.TryGetProperty("clips", out var clips) && clips.ValueKind == JsonValueKind.Array)
                foreach (var clipElement in clips.EnumerateArray())
                    if (ReadClip(owner, track, clipElement, context) is { } clip) track.Clips.Add(clip);
            if (element.TryGetProperty("children", out var children)) ReadTracks(owner, children, track.Children, context, depth + 1);
            into.Add(track);
        }
    }

    /// <summary>
    /// Returns null for a clip to leave out, and the caller then adds nothing. Negative eases and
    /// clip-in are raised to 0 and the clip is kept; a missing or non-numeric time takes its
    /// default.
    /// </summary>
    static TimelineClip? ReadClip(string owner, TrackAsset track, JsonElement element, SerializationContext context)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        var clip = new TimelineClip
        {
            DisplayName = String(element, "name"),
            Start = Number(element, "start", 0),
            Duration = Number(element, "duration", 0),
            EaseInDuration = Math.Max(0, Number(element, "easeIn", 0)),
            EaseOutDuration = Math.Max(0, Number(element, "easeOut", 0)),
            ClipIn = Math.Max(0, Number(element, "clipIn", 0)),
            TimeScale = Number(element, "speed", 1),
        };
        if (element.TryGetProperty("asset", out var assetElement) && assetElement.ValueKind == JsonValueKind.Object)
        {
            string typeName = TypeName(assetElement);
            if (TimelineTypes.Create(typeName, typeof(PlayableAsset)) is not PlayableAsset content)
            {
                Log.Warning($"Timeline {owner}: track \"{track.Name}\" has a clip of unknown type \"{typeName}\"; the clip is left out.");
                return null;
            }
            MemberSerializer.For(content.GetType()).Read(content, assetElement, context);
            clip.Asset = content;
        }
        // Has to run after the content is read and before the check below. A clip with no duration
        // whose content is 3.5 seconds long gets 3.5 and passes; with no content, or content of
        // natural length 0, it stays at 0 and is refused.
        if (clip.Duration <= 0 && clip.Asset?.NaturalDuration is > 0 and var natural) clip.Duration = natural;
        // A speed of 0 or below is accepted, as only its finiteness is tested.
        if (!double.IsFinite(clip.Start) || !double.IsFinite(clip.Duration) || clip.Start < 0 || clip.Duration <= 0 || !double.IsFinite(clip.TimeScale))
        {
            Log.Warning($"Timeline {owner}: track \"{track.Name}\" has a clip with a bad start or duration ({clip.Start}, {clip.Duration}); the clip is left out.");
            return null;
        }
        return clip;
    }

    public override void Write(Utf8JsonWriter writer, object source, SerializationContext context)
    {
        var asset = (TimelineAsset)source;
        writer.WriteStartObject();
        // Writes the fixed length and not the computed Duration, so a 0 stays 0 and the length
        // keeps following the clips after a reload.
        writer.WriteNumber("duration", asset.FixedDuration);
        writer.WritePropertyName("tracks");
        WriteTracks(writer, asset.Tracks, context);
        writer.WriteEndObject();
    }

    static void WriteTracks(Utf8JsonWriter writer, List<TrackAsset> tracks, SerializationContext context)
    {
        writer.WriteStartArray();
        foreach (var track in tracks)
        {
            writer.WriteStartObject();
            writer.WriteString("type", TimelineTypes.NameFor(track.GetType()) ?? track.GetType().Name);
            WriteMembers(writer, track, context);
            writer.WritePropertyName("clips");
            writer.WriteStartArray();
            foreach (var clip in track.Clips)
            {
                writer.WriteStartObject();
                writer.WriteString("name", clip.DisplayName);
                writer.WriteNumber("start", clip.Start);
                writer.WriteNumber("duration", clip.Duration);
                writer.WriteNumber("easeIn", clip.EaseInDuration);
                writer.WriteNumber("easeOut", clip.EaseOutDuration);
                writer.WriteNumber("clipIn", clip.ClipIn);
                writer.WriteNumber("speed", clip.TimeScale);
                // A clip without content gets no "asset" property, which ReadClip turns back into
                // a null Asset.
                if (clip.Asset is { } content)
                {
                    writer.WritePropertyName("asset");
                    writer.WriteStartObject();
                    writer.WriteString("type", TimelineTypes.NameFor(content.GetType()) ?? content.GetType().Name);
                    WriteMembers(writer, content, context);
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WritePropertyName("children");
            WriteTracks(writer, track.Children, context);
            writer.WriteEndObject();
        }
        writer.WriteEndArray();
    }

    // The member serialiser writes one object; its properties are copied in beside "type".
    static void WriteMembers(Utf8JsonWriter writer, object source, SerializationContext context)
    {
        using var buffer = new MemoryStream();
        // The inner writer must be disposed before the buffer is parsed, since disposing flushes
        // its last bytes into the stream.
        using (var inner = new Utf8JsonWriter(buffer)) MemberSerializer.For(source.GetType()).Write(inner, source, context);
        using var document = JsonDocument.Parse(buffer.ToArray());
        foreach (var property in document.RootElement.EnumerateObject()) property.WriteTo(writer);
    }

    /// <summary>
    /// Goes through JSON, so the target gets new clip objects and ReadClip's checks apply as they
    /// do on loading. The fixed length is assigned again afterwards because Read would have raised
    /// a negative one to 0.
    /// </summary>
    public override void Copy(object source, object target, SerializationContext context)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer)) Write(writer, source, context);
        using var document = JsonDocument.Parse(buffer.ToArray());
        Read(target, document.RootElement, context);
        ((TimelineAsset)target).FixedDuration = ((TimelineAsset)source).FixedDuration;
    }

    public override void CollectReferences(object source, ICollection<EngineObject> references)
    {
        foreach (var track in ((TimelineAsset)source).GetOutputTracks())
        {
            MemberSerializer.For(track.GetType()).CollectReferences(track, references);
            foreach (var clip in track.Clips)
                if (clip.Asset is { } content) MemberSerializer.For(content.GetType()).CollectReferences(content, references);
        }
    }

    /// <summary>
    /// Tests for an object first because TryGetProperty throws on any other kind of element, and
    /// list entries arrive here unchecked.
    /// </summary>
    static string TypeName(JsonElement element) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;

    /// <summary>
    /// The element must already be known to be an object, which ReadClip makes sure of before
    /// calling.
    /// </summary>
    static string String(JsonElement element, string name) =>
        element.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    /// <summary>
    /// A number in quotes, such as "2", is not converted and gives the fallback.
    /// </summary>
    static double Number(JsonElement element, string name, double fallback) =>
        element.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;
}
