using System.Numerics;
using System.Text.Json;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Splines;
using Tavrune.Game.Content;
using Assets = Tavrune.Engine.Catalogue.Catalogue;

/// <summary>The colours a car model is painted with; the catalogue's car templates carry one.</summary>
public sealed class CarColours : Component
{
    public Color body = Color.White;
    public Color trim = Color.White;
    public Color glass = Color.White;
    public Color wheel = Color.Black;
}

/// <summary>
/// How the catalogue's template entries become scene-object templates: "road" from spline points,
/// "car" from a colour set. The templates never wake; callers copy them or read their parts.
/// </summary>
public static class CatalogueTemplates
{
    public const string RoadBuilder = "road";
    public const string CarBuilder = "car";

    public static void Register()
    {
        Assets.RegisterBuilder(RoadBuilder, BuildRoad);
        Assets.RegisterBuilder(CarBuilder, BuildCar);
    }

    /// <summary>{"seed": n, "sampleRate": r, "points": [[x, y, z], ...]} to a template with the level spline.</summary>
    public static SceneObject BuildRoad(byte[] data)
    {
        using var json = JsonDocument.Parse(data);
        var root = json.RootElement;
        var points = root.GetProperty("points").EnumerateArray()
            .Select(p => new SplinePoint(new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle())))
            .ToArray();
        if (points.Length < 2)
        {
            throw new FormatException("a road needs at least two points");
        }

        var template = SceneObject.CreateTemplate("road_" + root.GetProperty("seed").GetInt32());
        var spline = template.AddComponent<Spline>();
        spline.Type = SplineType.BSpline;
        spline.Space = SplineSpace.World;
        spline.SampleRate = root.TryGetProperty("sampleRate", out var rate) ? rate.GetInt32() : LevelSplineGenerator.SampleRate;
        spline.SetPoints(points);
        return template;
    }

    /// <summary>{"name": ..., "body": "#RRGGBB", "trim", "glass", "wheel"} to a car template: its colours and the model painted with them.</summary>
    public static SceneObject BuildCar(byte[] data)
    {
        using var json = JsonDocument.Parse(data);
        var root = json.RootElement;
        var template = SceneObject.CreateTemplate(root.GetProperty("name").GetString() ?? "car");
        var colours = template.AddComponent<CarColours>();
        colours.body = ColourOf(root, "body", colours.body);
        colours.trim = ColourOf(root, "trim", colours.trim);
        colours.glass = ColourOf(root, "glass", colours.glass);
        colours.wheel = ColourOf(root, "wheel", colours.wheel);
        CarModel.Build(template);
        return template;
    }

    private static Color ColourOf(JsonElement root, string name, Color fallback) =>
        root.TryGetProperty(name, out var value) && value.GetString().HexToColor(out var colour) ? colour : fallback;
}
