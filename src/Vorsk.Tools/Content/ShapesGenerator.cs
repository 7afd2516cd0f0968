using System.Text.Json;
using Vorsk.Tools.Art;

namespace Vorsk.Tools.Content;

/// <summary>
/// "shapes": a picture of hard-edged shapes drawn in order (<see cref="ShapeArt"/>) as a PNG. Parameters: "width",
/// "height" and "shapes", each an object with "shape" and "colour":
/// <c>{ "shape": "rect", "x", "y", "width", "height" }</c>, <c>{ "shape": "circle", "x", "y", "radius" }</c>,
/// <c>{ "shape": "ring", "x", "y", "radius", "inner" }</c>, <c>{ "shape": "ellipse", "x", "y", "rx", "ry" }</c>, <c>{ "shape": "polygon", "points": [x, y, ...] }</c>,
/// <c>{ "shape": "line", "points": [x1, y1, x2, y2], "width" }</c>; pixels from the top left corner. A shape with
/// <c>"over": colour</c> paints only the pixels that hold that colour so far.
/// </summary>
public sealed class ShapesGenerator : IContentGenerator
{
    public string Name => "shapes";

    public int Version => 1;

    public string Description => "a picture of shapes (rect, circle, ring, ellipse, polygon, line) drawn in order: \"width\", \"height\", \"shapes\" (.png)";

    public byte[] Generate(ContentParameters parameters)
    {
        if (!parameters.Has("width") || !parameters.Has("height")) throw new ContentException("parameters \"width\" and \"height\" are needed");
        int width = parameters.Int("width", 0, 1, Canvas.MaxSide), height = parameters.Int("height", 0, 1, Canvas.MaxSide);
        if (parameters.Raw("shapes") is not { ValueKind: JsonValueKind.Array } list) throw new ContentException("parameter \"shapes\" must be an array");
        var shapes = new List<Shape>();
        foreach (var item in list.EnumerateArray()) shapes.Add(Read(item, shapes.Count));
        return ShapeArt.Draw(width, height, shapes).ToPng();
    }

    static Shape Read(JsonElement item, int index)
    {
        string where = $"parameter \"shapes\"[{index}]";
        if (item.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} must be an object");
        var read = new HashSet<string>(StringComparer.Ordinal);
        JsonElement Get(string name)
        {
            read.Add(name);
            return item.TryGetProperty(name, out var value) ? value : throw new ContentException($"{where}: \"{name}\" is missing");
        }
        double Number(string name) =>
            Get(name) is { ValueKind: JsonValueKind.Number } n && double.IsFinite(n.GetDouble()) ? n.GetDouble() : throw new ContentException($"{where}: \"{name}\" must be a number");
        double[] Points(int min)
        {
            var value = Get("points");
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() < min || value.GetArrayLength() % 2 != 0 || value.EnumerateArray().Any(p => p.ValueKind != JsonValueKind.Number))
                throw new ContentException($"{where}: \"points\" must be an even list of at least {min} numbers");
            return value.EnumerateArray().Select(p => p.GetDouble()).ToArray();
        }
        string kind = Get("shape") is { ValueKind: JsonValueKind.String } k ? k.GetString()! : "";
        var colour = ContentParameters.ParseColour(Get("colour")) ?? throw new ContentException($"{where}: \"colour\" must be \"#rrggbb\" or \"#rrggbbaa\"");
        Shape shape = kind switch
        {
            "rect" => new Shape.Rect(Number("x"), Number("y"), Number("width"), Number("height"), colour),
            "circle" => new Shape.Circle(Number("x"), Number("y"), Number("radius"), colour),
            "ring" => new Shape.Ring(Number("x"), Number("y"), Number("radius"), Number("inner"), colour),
            "ellipse" => new Shape.Ellipse(Number("x"), Number("y"), Number("rx"), Number("ry"), colour),
            "polygon" => new Shape.Polygon(Points(6), colour),
            "line" => LineOf(Points(4), Number("width"), colour, where),
            _ => throw new ContentException($"{where}: \"shape\": \"{kind}\" is not rect, circle, ring, ellipse, polygon or line"),
        };
        if (item.TryGetProperty("over", out _))
            shape = shape with { Over = ContentParameters.ParseColour(Get("over")) ?? throw new ContentException($"{where}: \"over\" must be \"#rrggbb\" or \"#rrggbbaa\"") };
        foreach (var member in item.EnumerateObject())
            if (!read.Contains(member.Name)) throw new ContentException($"{where}: unknown member \"{member.Name}\"");
        return shape;
    }

    static Shape LineOf(double[] points, double width, Rgba colour, string where) =>
        points.Length == 4 ? new Shape.Line(points[0], points[1], points[2], points[3], width, colour)
            : throw new ContentException($"{where}: a line has two points (four numbers)");
}
