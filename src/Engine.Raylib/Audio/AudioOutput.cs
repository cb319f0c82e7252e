using Raylib_cs;

namespace Engine.RaylibBackend.Audio;

/// <summary>
/// The sound device, when there is one. Opening it may fail (no sound card, as under Xvfb on a
/// server): then the game runs on in silence, and nothing else changes.
/// </summary>
internal sealed class AudioOutput : IDisposable
{
    const int Rate = 44100;
    const int BlockFrames = 2048;   // ~46 ms per block, two blocks queued

    readonly AudioMixer _mixer = new(Rate);
    readonly float[] _block = new float[BlockFrames * 2];
    AudioStream _stream;
    bool _deviceOpen;

    public bool Ready { get; private set; }

    public void Open()
    {
        try
        {
            AlsaQuiet.Apply();
            Raylib.InitAudioDevice();
            _deviceOpen = Raylib.IsAudioDeviceReady();
            if (!_deviceOpen) { Debug.LogWarning("No sound device; audio is silent."); return; }
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            _stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream)) { Debug.LogWarning("Could not open an audio stream; audio is silent."); return; }
            Raylib.PlayAudioStream(_stream);
            Ready = true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Sound output unavailable (" + e.Message + "); audio is silent.");
            Ready = false;
        }
    }

    /// <summary>Refills whatever blocks the device has finished with.</summary>
    public unsafe void Pump()
    {
        if (!Ready) return;
        int guard = 4;
        while (guard-- > 0 && Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Mix(_block, AudioSource.All);
            fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        try
        {
            if (Ready) Raylib.UnloadAudioStream(_stream);
            if (_deviceOpen) Raylib.CloseAudioDevice();
        }
        catch (Exception e) { Debug.LogWarning("Closing the sound device failed: " + e.Message); }
        Ready = false;
        _deviceOpen = false;
    }
}
