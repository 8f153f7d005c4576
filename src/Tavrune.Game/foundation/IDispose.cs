/// <summary>
/// Declares a Dispose separate from IDisposable, so using blocks reject classes implementing only
/// this.
/// </summary>
public interface IDispose
{
    void Dispose();
}
