using System.Collections.Concurrent;
using Vorsk.Engine.Assets;

namespace Vorsk.Engine.Timeline;

/// <summary>
/// The names under which the timeline format stores track and clip-content types. Only registered names are
/// read back: a timeline file never names a .NET type. The built-in tracks are registered by
/// <see cref="RegisterBuiltIns"/>; libraries add theirs (a script command track, say) the same way.
/// </summary>
public static class TimelineTypes
{
    static readonly ConcurrentDictionary<string, (Type Type, Func<object> Make)> ByName = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<Type, string> NameOf = new();
    static int _builtIns;

    /// <summary>Registers a track type under <paramref name="name"/> (its class name by default).</summary>
    public static void RegisterTrack<T>(string? name = null) where T : TrackAsset, new() => Register(typeof(T), name, static () => new T());

    /// <summary>Registers a clip-content type under <paramref name="name"/> (its class name by default).</summary>
    public static void RegisterClip<T>(string? name = null) where T : PlayableAsset, new() => Register(typeof(T), name, static () => new T());

    /// <summary>The timeline asset, the director component and the built-in tracks; safe to call more than once.</summary>
    public static void RegisterBuiltIns()
    {
        if (Interlocked.Exchange(ref _builtIns, 1) == 1) return;
        TypeRegistry.RegisterDataAsset<TimelineAsset>(nameof(TimelineAsset), new TimelineAssetSerializer());
        TypeRegistry.RegisterComponent<PlayableDirector>();
        RegisterTrack<GroupTrack>();
        RegisterTrack<ActivationTrack>();
        RegisterClip<ActivationClip>();
        RegisterTrack<TransformTrack>();
        RegisterClip<TransformClip>();
        RegisterTrack<AudioTrack>();
        RegisterClip<AudioPlayableClip>();
        RegisterTrack<AnimationTrack>();
        RegisterClip<AnimationPlayableClip>();
    }

    internal static object? Create(string name, Type expected) =>
        ByName.TryGetValue(name, out var entry) && expected.IsAssignableFrom(entry.Type) ? entry.Make() : null;

    internal static string? NameFor(Type type) => NameOf.GetValueOrDefault(type);

    static void Register(Type type, string? name, Func<object> make)
    {
        name ??= type.Name;
        if (name.Length == 0) throw new ArgumentException("A timeline type needs a name.", nameof(name));
        ByName[name] = (type, make);
        NameOf[type] = name;
    }
}
