using System.Runtime.CompilerServices;

namespace Vorsk.Engine;

/// <summary>The enabled audio sources and listeners of one engine.</summary>
internal sealed class AudioWorld
{
    static readonly ConditionalWeakTable<Engine, AudioWorld> Worlds = new();
    static readonly AudioWorld Detached = new();

    public readonly List<AudioSource> Sources = new();
    public readonly List<AudioListener> Listeners = new();

    public static AudioWorld Current => Engine.Current is { } engine ? For(engine) : Detached;

    public static AudioWorld For(Engine engine) => Worlds.GetValue(engine, static _ => new AudioWorld());
}
