using System.Collections;
using Tavrune.Engine.Content;
using Tavrune.Engine.Core;
using Tavrune.Engine.Rendering;
using Tavrune.Engine.UI;

// What is left of a dressing room for the car's driver: nothing in the game calls these.

/// <summary>Makes each child a button, one that does nothing yet.</summary>
public class ClothMatChange : Component
{
    protected override void Start()
    {
        foreach (var child in SceneObject.Children)
        {
            child.GetOrAddComponent<Button>();
        }
    }
}

/// <summary>Reads the materials of the resource folder "Cloth", one a frame.</summary>
public class ClothMatRead : Component
{
    public const string Folder = "Cloth";

    public void InitStart() => StartRoutine(MaterialReader.ReadAll(Folder));
}

/// <summary>Reads the materials of the resource folder "Face", one a frame.</summary>
public class FaceMatRead : Component
{
    public const string Folder = "Face";

    public void InitStart() => StartRoutine(MaterialReader.ReadAll(Folder));
}

/// <summary>Shows one weapon of its children at a time.</summary>
public class WeaponMatChange : Component
{
    private SceneObject? shown;

    /// <summary>Shows child <paramref name="num"/> and hides the one shown before.</summary>
    public void ChangeWeaponMat(int num)
    {
        // Taken first, so a number with no child changes nothing.
        var next = SceneObject.GetChild(num);
        shown?.SetActive(false);
        shown = next;
        shown.SetActive(true);
    }
}

/// <summary>Base of the weapon pickers; no behaviour.</summary>
public class WeaponChooseBase : Component
{
}

internal static class MaterialReader
{
    /// <summary>Builds a name-to-material map of a folder, one material a frame, and keeps nothing of it.</summary>
    public static IEnumerator ReadAll(string folder)
    {
        var byName = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var asset in Resources.LoadAll(folder))
        {
            if (asset is Material material)
            {
                byName[material.Name] = material;
                yield return null;
            }
        }
    }
}
