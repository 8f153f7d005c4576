using Tavrune.Engine.Core;

/// <summary>A marker the scenes may carry; it does nothing.</summary>
public sealed class ZuoBi : Component
{
}
