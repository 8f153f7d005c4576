using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// ALSA prints every step of a failed device search to standard error, some thirty lines on a
/// machine without a sound card. While the device opens they are held back: the game says in
/// one line of its own that it runs silent.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="action"/> with ALSA's messages held back, where there is ALSA.</summary>
    public static void Quiet(Action action)
    {
        var quieted = SetHandler(&Ignore);
        try
        {
            action();
        }
        finally
        {
            if (quieted)
            {
                // Null puts back ALSA's own handler.
                SetHandler(null);
            }
        }
    }

    private static bool SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler)
    {
        try
        {
            snd_lib_error_set_handler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA on this machine: nothing to hold back.
            return false;
        }
    }

    // The handler is variadic in C; the arguments after the format are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
