using System.Numerics;
using Vorsk.Engine.Rendering;

namespace Vorsk.Tools.Lightmaps;

/// <summary>Where one renderer's baked light lies: light map <see cref="Index"/>, at scale (xy) and offset (zw) from its second UV set.</summary>
public readonly record struct LightmapPlacement(MeshRenderer Renderer, int Index, Vector4 ScaleOffset);
