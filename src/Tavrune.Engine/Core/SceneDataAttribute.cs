namespace Tavrune.Engine.Core;

/// <summary>
/// Marks a non-public field as part of the object's scene data, so that copies made by
/// <see cref="EngineObject.Instantiate(SceneObject, Transform?)"/> carry it over as they do public fields.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneDataAttribute : Attribute
{
}

/// <summary>Keeps a public field out of copies (engine bookkeeping, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSceneDataAttribute : Attribute
{
}

/// <summary>
/// A field value that copies itself when its component is copied (event listener lists and the
/// like), pointing references into the copied subtree at the copies through <c>remap</c>.
/// </summary>
public interface ISceneDataCopy
{
    object CopyFor(Func<object?, object?> remap);
}
