using Tavrune.Engine.Core;

namespace Quorv;

/// <summary>
/// The desktop in place of the iOS host: it keeps the calls it gets and answers initialisation and
/// login with "1" a frame later, as a host message. It has no adverts.
/// </summary>
public sealed class DesktopIOSNative : IIOSNative
{
    private readonly List<string> calls = [];

    public IReadOnlyList<string> Calls => calls;

    public void Call(string name, string arg)
    {
        if (calls.Count == 256)
        {
            calls.RemoveAt(0);
        }

        calls.Add(arg == "" ? name : name + " " + arg);
        var answer = name switch
        {
            nameof(IOSSdkInstance.CallXSdkInit) => nameof(IOSSdkCallBack.SDKInitSuccess),
            nameof(IOSSdkInstance.CallXLogin) => nameof(IOSSdkCallBack.OnLoginIn),
            _ => null,
        };
        if (answer is not null)
        {
            FrameLater.Run(() => HostMessages.Send(IOSSdkInstance.CallBackObjectName, answer, "1"));
        }
    }

    public bool HasInters() => false;

    public bool HasVideo() => false;

    public string GetCountry() => "cn";
}
