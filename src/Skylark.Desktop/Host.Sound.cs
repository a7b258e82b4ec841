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
            try { _mixer.Mix(_soundBuffer); }
            catch (Exception e)
            {
                Array.Clear(_soundBuffer);
                _rt.Log.Error($"Mixing sound failed: {e.GetType().Name}: {e.Message}");
            }
            fixed (float* p = _soundBuffer) Raylib.UpdateAudioStream(_stream, p, SoundBufferFrames);
        }
    }

    private void CloseSound()
    {
        if (!_soundReady) return;
        _soundReady = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
