/*
 * Gives each engine its own lists of sources and listeners, which components join when enabled and
 * leave when disabled, and which the mixer reads to build a block.
 */
using Vorsk.Engine.Core;
using System.Runtime.CompilerServices;

namespace Vorsk.Engine.Audio;

/// <summary>The enabled audio sources and listeners of one engine.</summary>
internal sealed class AudioWorld
{
    /// <summary>
    /// Weak keys let an unused engine be collected along with its lists.
    /// </summary>
    static readonly ConditionalWeakTable<EngineLoop, AudioWorld> Worlds = new();
    static readonly AudioWorld Detached = new();

    public readonly List<AudioSource> Sources = new();
    public readonly List<AudioListener> Listeners = new();

    public static AudioWorld Current => EngineLoop.Current is { } engine ? For(engine) : Detached;

    public static AudioWorld For(EngineLoop engine) => Worlds.GetValue(engine, static _ => new AudioWorld());
}
