using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Mathematics;
using Tavrune.Engine.Rendering;

/// <summary>
/// The one car model of the game: a small four-wheeled car in flat colours, painted from a
/// <see cref="CarColours"/>. The run, the result screen and the showcase all build their cars
/// here, the built-in ones from <see cref="BuiltInColours"/>, the catalogue's from their files.
/// </summary>
/// <remarks>
/// The model's origin is the point the car's holder rides on, one unit above the road: its
/// wheels stand on y = -1. Its nose points along +z and it is about one lane wide.
/// </remarks>
public static class CarModel
{
    public const float Ground = -1f;
    public const float Width = 0.9f;
    public const float Length = 1.9f;
    public const float WheelRadius = 0.22f;
    public const float WheelWidth = 0.16f;

    /// <summary>The names of the wheels, front left first, for whatever spins them.</summary>
    public static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelBL", "WheelBR"];

    /// <summary>The bar across each wheel's outer face, which shows the wheel turning.</summary>
    public const string HubName = "Hub";

    // A unit cylinder lying along x, shared by every wheel of every car.
    private static readonly Lazy<Mesh> wheelMesh = new(() =>
    {
        var mesh = MeshFactory.Cylinder(0.5f, 1f, 24, "wheel");
        var across = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(vertices[i], across);
            normals[i] = Vector3.Transform(normals[i], across);
        }

        mesh.Set(vertices, normals, mesh.Uvs, mesh.GetIndices(0));
        return mesh;
    });

    public static Mesh WheelMesh => wheelMesh.Value;

    /// <summary>Cars 0 to 2: Rookie, Comet, Thunder.</summary>
    public static CarColours BuiltInColours(int index, CarColours into) => index switch
    {
        0 => Paint(into, "#F2994A", "#FFFFFF", "#9FD8FF", "#202328"),
        1 => Paint(into, "#56CCF2", "#1B3A57", "#E8F6FF", "#202328"),
        _ => Paint(into, "#3A3F4B", "#F2C94C", "#9FD8FF", "#15171B"),
    };

    /// <summary>A template of built-in car <paramref name="index"/> (0 to 2), named "car_{index}".</summary>
    public static SceneObject BuiltInTemplate(int index)
    {
        var template = SceneObject.CreateTemplate("car_" + index);
        BuiltInColours(index, template.AddComponent<CarColours>());
        Build(template);
        return template;
    }

    /// <summary>Adds the model's parts under <paramref name="car"/>, painted with its <see cref="CarColours"/>.</summary>
    public static void Build(SceneObject car)
    {
        var colours = car.GetComponent<CarColours>() ?? car.AddComponent<CarColours>();
        var body = new Material(car.Name + " body") { Color = colours.body };
        var trim = new Material(car.Name + " trim") { Color = colours.trim };
        var glass = new Material(car.Name + " glass") { Color = colours.glass };
        var wheel = new Material(car.Name + " wheel") { Color = colours.wheel };

        const float BodyBottom = Ground + 0.15f;
        const float BodyHeight = 0.38f;
        const float BodyTop = BodyBottom + BodyHeight;
        Part(car, "Body", body, new Vector3(0f, BodyBottom + (BodyHeight / 2f), 0f), new Vector3(Width, BodyHeight, Length));
        Part(car, "Cabin", glass, new Vector3(0f, BodyTop + 0.14f, -0.15f), new Vector3(Width * 0.8f, 0.28f, Length * 0.47f));
        Part(car, "Roof", body, new Vector3(0f, BodyTop + 0.31f, -0.18f), new Vector3(Width * 0.84f, 0.06f, Length * 0.5f));
        Part(car, "Stripe", trim, new Vector3(0f, BodyTop + 0.01f, 0.5f), new Vector3(0.2f, 0.02f, Length * 0.45f));
        Part(car, "BumperF", trim, new Vector3(0f, BodyBottom + 0.08f, Length / 2f), new Vector3(Width + 0.02f, 0.12f, 0.08f));
        Part(car, "BumperB", trim, new Vector3(0f, BodyBottom + 0.08f, -Length / 2f), new Vector3(Width + 0.02f, 0.12f, 0.08f));

        const float AxleZ = Length * 0.32f;
        var x = (Width / 2f) - (WheelWidth / 2f) + 0.03f;
        Span<Vector3> at = [new(-x, 0f, AxleZ), new(x, 0f, AxleZ), new(-x, 0f, -AxleZ), new(x, 0f, -AxleZ)];
        Span<Transform> wheels = new Transform[4];
        for (var i = 0; i < at.Length; i++)
        {
            // The wheel's own x axis is its axle, so a turn about it rolls the wheel; its scale
            // is the same across y and z, so the turn never shears the hub on its side.
            var part = Part(car, WheelNames[i], wheel, at[i] with { Y = Ground + WheelRadius }, new Vector3(WheelWidth, WheelRadius * 2f, WheelRadius * 2f), WheelMesh);
            var outside = MathF.Sign(at[i].X);
            Part(part, HubName, trim, new Vector3(outside * 0.52f, 0f, 0f), new Vector3(0.08f, 0.78f, 0.22f));
            wheels[i] = part.Transform;
        }

        var spin = car.GetComponent<HasWheelCar>() ?? car.AddComponent<HasWheelCar>();
        spin.forwardLeftWheel = wheels[0];
        spin.forwardRightWheel = wheels[1];
        spin.backLeftWheel = wheels[2];
        spin.backRightWheel = wheels[3];
    }

    private static SceneObject Part(SceneObject car, string name, Material material, Vector3 at, Vector3 size, Mesh? mesh = null)
    {
        var part = new SceneObject(name, car.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = size;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh ?? MeshFactory.UnitCube;
        renderer.SharedMaterial = material;
        return part;
    }

    private static CarColours Paint(CarColours colours, string body, string trim, string glass, string wheel)
    {
        colours.body = body.HexToColor();
        colours.trim = trim.HexToColor();
        colours.glass = glass.HexToColor();
        colours.wheel = wheel.HexToColor();
        return colours;
    }
}
