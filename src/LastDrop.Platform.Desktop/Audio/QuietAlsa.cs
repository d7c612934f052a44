using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LastDrop.Platform.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its configuration complaints (dozens of lines on a
/// machine without a sound card) while the audio device is looked for; the game says in one
/// line of its own whether it has sound. Does nothing where ALSA is not present.
/// </summary>
internal static unsafe class QuietAlsa
{
    /// <summary>Silences ALSA's messages until the returned scope is disposed.</summary>
    public static Scope During()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint library))
        {
            return default;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint export))
            {
                return default;
            }

            var set = (delegate* unmanaged[Cdecl]<nint, int>)export;
            set((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
            return new Scope(export);
        }
        catch (Exception)
        {
            // Only the noise is at stake.
            return default;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    /// <summary>Puts ALSA's own message printing back.</summary>
    public readonly struct Scope(nint setHandler) : IDisposable
    {
        public void Dispose()
        {
            if (setHandler != 0)
            {
                ((delegate* unmanaged[Cdecl]<nint, int>)setHandler)(0);
            }
        }
    }
}
