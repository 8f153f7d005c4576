namespace Tavrune.ContentHost;

/// <summary>Serves the content folder over loopback HTTP; filled in with the content issue.</summary>
public static class ContentServer
{
}
