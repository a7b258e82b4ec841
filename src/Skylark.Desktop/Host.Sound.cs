using Raylib_cs;
using Skylark.Engine.Audio;

namespace Skylark.Desktop;

internal sealed partial class GameHost
{
    /// <summary>Frames per pushed buffer: about 46 ms, enough to ride over a slow frame.</summary>
    private const int SoundBufferFrames = 2048;

    private Mixer? _mixer;
    private AudioStream _stream;
    private bool _soundReady;
    private float[] _soundBuffer = Array.Empty<float>();
    private long _framesPushed;
    private readonly System.Diagnostics.Stopwatch _soundClock = new();

    public bool HasSound => _soundReady;

    private void OpenSound()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _rt.Log.Line("No sound device: the game runs silent.");
            return;
        }
        _mixer = Mixer.Of(_rt);
        Raylib.SetAudioStreamBufferSizeDefault(SoundBufferFrames);
        _stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, Mixer.OutputChannels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.CloseAudioDevice();
            _rt.Log.Line("No sound device: the game runs silent.");
            return;
        }
        _soundBuffer = new float[SoundBufferFrames * Mixer.OutputChannels];
        Raylib.PlayAudioStream(_stream);
        _soundClock.Restart();
        _soundReady = true;
    }

    /// <summary>Refills every buffer the sound card has finished with; silent, moves the sounds on by the frame's time.</summary>
    private unsafe void PumpSound()
    {
        if (!_soundReady || _mixer == null)
        {
            Mixer.Of(_rt).Advance(_rt.Clock.RealFrameDelta);
            return;
        }
        // Raylib keeps two buffers; after a stall both may want filling.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            // A device without a clock of its own (ALSA's null output) drains buffers as fast as
            // they come: never mix more than two buffers ahead of the wall clock.
            if (RunsAhead(_framesPushed, _soundClock.Elapsed.TotalSeconds)) break;
            _framesPushed += SoundBufferFrames;
            try { _mixer.Mix(_soundBuffer); }
            catch (Exception e)
            {
                Array.Clear(_soundBuffer);
                _rt.Log.Error($"Mixing sound failed: {e.GetType().Name}: {e.Message}");
            }
            fixed (float* p = _soundBuffer) Raylib.UpdateAudioStream(_stream, p, SoundBufferFrames);
        }
    }

    /// <summary>True when <paramref name="framesPushed"/> are more than two buffers ahead of <paramref name="seconds"/> of playing.</summary>
    internal static bool RunsAhead(long framesPushed, double seconds) =>
        framesPushed > seconds * Mixer.SampleRate + 2 * SoundBufferFrames;

    private void CloseSound()
    {
        if (!_soundReady) return;
        _soundReady = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
