using Tavrune.Engine.Storage;

/// <summary>The beat-map reader the song loading screen calls (rules in <see cref="BeatMapReader"/>).</summary>
public sealed class JsonLoad : MonoSingleton<JsonLoad>
{
    /// <summary>The notes of one beat map, in file order, as a new list the caller owns.</summary>
    /// <exception cref="BeatMapFormatException">The text is not a beat map.</exception>
    public List<Rhythm> ParseENJsonToObj(string jsonStr) => BeatMapReader.Read(jsonStr);

    /// <summary>The text of a file in the data folder; <paramref name="url"/> starts with "/".</summary>
    /// <exception cref="UnsafePathException">The path would leave the data folder.</exception>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public string ReadData(string url) => Files.ReadAllText(DataFolder.Resolve(url.TrimStart('/')));
}
