using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Drawbridge.Desktop.Audio;

/// <summary>
/// The sound output. Where no device can be opened the game runs silently: <see cref="IsReady"/>
/// is false, every player built on it does nothing, and the log says so once.
/// </summary>
public sealed unsafe class AudioDevice : IDisposable
{
    private bool closed;

    private AudioDevice(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    public static AudioDevice Open()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready) HostLog.Warning("no audio device could be opened; the game runs without sound");
        return new AudioDevice(ready);
    }

    /// <summary>A device that is never opened, for running without sound on purpose.</summary>
    public static AudioDevice Silent() => new(false);

    public float MasterVolume
    {
        get => IsReady ? Raylib.GetMasterVolume() : 0f;
        set { if (IsReady) Raylib.SetMasterVolume(Math.Clamp(value, 0f, 1f)); }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        if (IsReady) Raylib.CloseAudioDevice();
    }

    // ALSA prints a screenful of its own errors on machines without a sound card before the
    // audio library gives up; the host's one line says all that matters.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to quiet.
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
