using System.Numerics;
using Vorsk.Tools.Models;

namespace Vorsk.Tools.Content;

/// <summary>
/// "lowpoly": a static low-poly model as a glTF binary (<see cref="LowPolyModel"/>), standing on the ground at the
/// origin, its front towards +z. "kind" chooses it; every size (metres) and colour has a default:
/// <list type="bullet">
/// <item>"house": "width" 4, "depth" 4, "height" 2.6, "roofHeight" 1.6, "wall", "roof", "door";</item>
/// <item>"tree": "height" 3, "crownRadius" 1.1, "trunk", "leaves";</item>
/// <item>"fence": "length" 2, "height" 1, "wood";</item>
/// <item>"tile": a square of ground "size" 4 wide in "cells" × "cells" squares whose inner corners rise and fall by up
/// to "bumps" (0.15) from "seed" (its edges stay level, so tiles join), "grass" and "shade" on alternate triangles.</item>
/// </list>
/// </summary>
public sealed class LowPolyGenerator : IContentGenerator
{
    public string Name => "lowpoly";

    public int Version => 1;

    public string Description => "a low-poly static model, \"kind\": house, tree, fence or tile (ground), with sizes and colours (.glb)";

    public byte[] Generate(ContentParameters parameters)
    {
        string kind = parameters.String("kind", "");
        var model = new LowPolyModel();
        switch (kind)
        {
            case "house": House(model, parameters); break;
            case "tree": Tree(model, parameters); break;
            case "fence": Fence(model, parameters); break;
            case "tile": Tile(model, parameters); break;
            default: throw new ContentException($"parameter \"kind\": \"{kind}\" is not house, tree, fence or tile");
        }
        return model.ToGlb(char.ToUpperInvariant(kind[0]) + kind[1..]);
    }

    static Vector4 Colour(ContentParameters p, string name, string fallback)
    {
        var c = p.Colour(name, ContentParameters.ParseColour(fallback)!.Value);
        return new Vector4(c.R, c.G, c.B, c.A) / 255f;
    }

    static void House(LowPolyModel model, ContentParameters p)
    {
        float w = p.Float("width", 4, 0.5f, 50), d = p.Float("depth", 4, 0.5f, 50), h = p.Float("height", 2.6f, 0.5f, 30), roof = p.Float("roofHeight", 1.6f, 0, 20);
        var wall = Colour(p, "wall", "#d8c8a8");
        var tiles = Colour(p, "roof", "#a04030");
        var door = Colour(p, "door", "#5a3a20");
        model.Box(wall, new(-w / 2, 0, -d / 2), new(w / 2, h, d / 2), bottom: false);
        // A gable roof along x, reaching a little past the walls.
        float o = 0.2f, x0 = -w / 2 - o, x1 = w / 2 + o, z0 = -d / 2 - o, z1 = d / 2 + o, top = h + roof;
        model.Quad(tiles, new(x0, h, z1), new(x1, h, z1), new(x1, top, 0), new(x0, top, 0));
        model.Quad(tiles, new(x1, h, z0), new(x0, h, z0), new(x0, top, 0), new(x1, top, 0));
        model.Quad(tiles, new(x0, h, z0), new(x1, h, z0), new(x1, h, z1), new(x0, h, z1));
        model.Triangle(wall, new(w / 2, h, d / 2), new(w / 2, h, -d / 2), new(w / 2, top, 0));
        model.Triangle(wall, new(-w / 2, h, -d / 2), new(-w / 2, h, d / 2), new(-w / 2, top, 0));
        float dw = Math.Min(0.9f, w / 3), dh = Math.Min(1.9f, h * 0.75f);
        model.Box(door, new(-dw / 2, 0, d / 2), new(dw / 2, dh, d / 2 + 0.05f), bottom: false);
    }

    static void Tree(LowPolyModel model, ContentParameters p)
    {
        float height = p.Float("height", 3, 0.5f, 30), crown = p.Float("crownRadius", 1.1f, 0.1f, 10);
        var trunk = Colour(p, "trunk", "#6e4a2a");
        var leaves = Colour(p, "leaves", "#3f8a3a");
        float trunkHeight = height * 0.4f;
        model.Prism(trunk, Vector3.Zero, 6, crown * 0.18f, crown * 0.14f, trunkHeight + 0.2f);
        float coneHeight = (height - trunkHeight) * 0.65f;
        model.Prism(leaves, new(0, trunkHeight, 0), 7, crown, 0, coneHeight);
        model.Prism(leaves, new(0, height - coneHeight, 0), 7, crown * 0.72f, 0, coneHeight, turn: 0.45f);
    }

    static void Fence(LowPolyModel model, ContentParameters p)
    {
        float length = p.Float("length", 2, 0.2f, 50), height = p.Float("height", 1, 0.2f, 10);
        var wood = Colour(p, "wood", "#8a6a40");
        const float post = 0.12f, rail = 0.08f;
        foreach (float x in new[] { -length / 2, length / 2 - post })
            model.Box(wood, new(x, 0, -post / 2), new(x + post, height, post / 2), bottom: false);
        foreach (float y in new[] { height * 0.35f, height * 0.8f })
            model.Box(wood, new(-length / 2, y - rail / 2, -rail / 3), new(length / 2, y + rail / 2, rail / 3));
    }

    static void Tile(LowPolyModel model, ContentParameters p)
    {
        float size = p.Float("size", 4, 0.5f, 100), bumps = p.Float("bumps", 0.15f, 0, 10);
        int cells = p.Int("cells", 4, 1, 64), seed = p.Int("seed", 1);
        var grass = Colour(p, "grass", "#5a9a48");
        var shade = Colour(p, "shade", "#52903f");
        float step = size / cells, half = size / 2;
        float Height(int i, int j) => i == 0 || j == 0 || i == cells || j == cells ? 0 : bumps * (Hash(seed, i, j) * 2 - 1);
        Vector3 Corner(int i, int j) => new(-half + i * step, Height(i, j), half - j * step);
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                // Counter-clockwise seen from above: +x then -z.
                model.Triangle(grass, Corner(i, j), Corner(i + 1, j), Corner(i + 1, j + 1));
                model.Triangle(shade, Corner(i, j), Corner(i + 1, j + 1), Corner(i, j + 1));
            }
    }

    /// <summary>A number in 0..1 from the seed and a corner, the same on every machine.</summary>
    static float Hash(int seed, int i, int j)
    {
        uint h = (uint)seed * 0x9E3779B1u ^ (uint)i * 0x85EBCA77u ^ (uint)j * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
