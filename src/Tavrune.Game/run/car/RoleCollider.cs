using System.Numerics;
using Tavrune.Engine.Core;
using Tavrune.Engine.Physics;

/// <summary>The side a jump step rolls the car to.</summary>
public enum rotate_sensitive
{
    left = -1,
    middle = 0,
    right = 1,
}

/// <summary>
/// On the car model's holder: puts the equipped car's model in it and routes the holder's
/// trigger contacts, notes to the car, jump steps to the jump.
/// </summary>
public sealed class RoleCollider : Component
{
    /// <summary>"{0}" is the car index.</summary>
    public const string CatalogueCarKey = "Assets/_A/Car/car_{0}.prefab";

    /// <summary>Cars up to this index come with the game; later ones from the catalogue.</summary>
    public const int LastBuiltInCar = 2;

    /// <summary>The built-in car models, by car index.</summary>
    public List<SceneObject> cars = [];

    /// <summary>The model in the holder; none until it is there (a catalogue car arrives later, or never).</summary>
    public SceneObject? model;

    public static rotate_sensitive GetSensitiveByName(string obj_name) =>
        obj_name.Contains("JumpLStep", StringComparison.Ordinal) ? rotate_sensitive.left
        : obj_name.Contains("JumpRStep", StringComparison.Ordinal) ? rotate_sensitive.right
        : rotate_sensitive.middle;

    protected override void Start()
    {
        var index = PlayerCenter.Instance?.CarIndex ?? 0;
        if (index <= LastBuiltInCar)
        {
            if (index >= 0 && index < cars.Count)
            {
                Place(cars[index]);
            }

            return;
        }

        MyAAManager.Instance?.RequestAA<SceneObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, CatalogueCarKey, index), Place);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Parent is { } parent && parent.CompareTag(Role.LightTAG))
        {
            Role.Instance?.Triger(other.SceneObject);
        }
        else if (other.CompareTag(Role.jumpTAG))
        {
            Role.Instance?.CarJump(GetSensitiveByName(other.SceneObject.Name));
        }
    }

    private void Place(SceneObject template)
    {
        // The car may have gone with its scene while its model was on the way.
        if (!IsAlive || !SceneObject.IsAlive)
        {
            return;
        }

        var copy = Instantiate(template, Transform);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.SetAsFirstSibling();
        model = copy;
        CarJumpAnim.Instance?.RegisterCar(Transform);
    }
}
