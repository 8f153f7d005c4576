using Tavrune.Engine.Core;

/// <summary>Marks the holder of the result screen's song card; it has no behaviour of its own.</summary>
public sealed class ResultMusicPar : Component
{
}
