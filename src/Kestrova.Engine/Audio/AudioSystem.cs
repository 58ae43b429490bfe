using Kestrova.Engine.Scenes;

namespace Kestrova.Engine.Audio;

/// <summary>
/// Owns the sound device and the mixer of the scene's audio sources, and the listener volume. Without a device (a
/// headless run, CI, no sound hardware) everything goes on silently: voices still move on with unscaled time, so a
/// source reports IsPlaying and Time exactly as it would with sound, and game logic behaves the same.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    readonly bool mWantDevice;
    readonly AudioMixer mMixer = new();
    readonly float[] mBlock = new float[DeviceOutput.BlockFrames * 2];
    DeviceOutput? mDevice;
    double mSilentFrames;
    // The mix recorded since BeginCapture (interleaved stereo); null while not capturing.
    List<float>? mCapture;

    /// <summary>A silent system (headless runs and tests).</summary>
    public AudioSystem() : this(openDevice: false) { }

    /// <param name="openDevice">Try the sound device; when there is none, the system stays silent and says so once in the log.</param>
    public AudioSystem(bool openDevice) => mWantDevice = openDevice;

    public override int Order => 900;

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => mDevice is not null;

    /// <summary>Bytes MonoGame allocated inside the sound device's streaming calls so far (for the bench).</summary>
    internal long DeviceBytes => mDevice?.FrameworkBytes ?? mClosedDeviceBytes;
    long mClosedDeviceBytes;

    /// <summary>The global listener volume, 0..1, applied over every source.</summary>
    public float ListenerVolume
    {
        get => mMixer.MasterVolume;
        set => mMixer.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Clips playing right now.</summary>
    public int PlayingCount => mMixer.ActiveCount;

    internal AudioMixer Mixer => mMixer;

    /// <summary>The highest sample of the mix before its limiter since the capture began (1 is full scale).</summary>
    public float PeakBeforeLimiter => mMixer.PeakBeforeLimiter;

    /// <summary>The highest sample the mix sent out since the capture began; the limiter keeps it under 1.</summary>
    public float PeakOut => mMixer.PeakOut;

    /// <summary>
    /// Starts recording the mix as a device would play it. Without a device the mixer renders every frame's share of
    /// sound instead of only moving the voices on, so a headless run can be listened to (and measured) afterwards.
    /// </summary>
    public void BeginCapture()
    {
        mCapture = new List<float>(AudioMixer.OutputRate * 2 * 10);
        mMixer.PeakBeforeLimiter = 0f;
        mMixer.PeakOut = 0f;
    }

    /// <summary>Ends the recording: the captured mix as a stereo clip at the output rate (empty without a capture).</summary>
    public AudioClip EndCapture(string name)
    {
        float[] samples = mCapture is null ? [] : mCapture.ToArray();
        mCapture = null;
        return new AudioClip(name, samples, AudioMixer.OutputRate, 2);
    }

    protected internal override void OnAttached()
    {
        if (!mWantDevice) return;
        mDevice = DeviceOutput.TryOpen(out string reason);
        if (mDevice is null) Log.Warning($"Audio: no sound device ({reason}); the game runs silent.");
        else Log.Info($"Audio: sound device open, {AudioMixer.OutputRate} Hz stereo.");
    }

    protected internal override void OnEndOfFrame()
    {
        if (mDevice is not null)
        {
            try
            {
                int blocks = mDevice.BlocksWanted();
                for (int i = 0; i < blocks; i++)
                {
                    mMixer.Mix(mBlock, DeviceOutput.BlockFrames);
                    mDevice.Submit(mBlock);
                    Record(mBlock, DeviceOutput.BlockFrames);
                }
                return;
            }
            catch (Exception ex)
            {
                Log.Warning($"Audio: the sound device failed ({ex.Message}); the game goes on silent.");
                mClosedDeviceBytes = mDevice.FrameworkBytes;
                mDevice.Dispose();
                mDevice = null;
            }
        }
        // No device: advance by the frame's unscaled time, carrying the fraction of a frame over.
        mSilentFrames += Scene.Clock.UnscaledDeltaTime * (double)AudioMixer.OutputRate;
        int whole = (int)mSilentFrames;
        if (whole <= 0) return;
        mSilentFrames -= whole;
        if (mCapture is null)
        {
            mMixer.Advance(whole);
            return;
        }
        for (int done = 0; done < whole; done += DeviceOutput.BlockFrames)
        {
            int frames = Math.Min(DeviceOutput.BlockFrames, whole - done);
            mMixer.Mix(mBlock, frames);
            Record(mBlock, frames);
        }
    }

    void Record(float[] block, int frames)
    {
        if (mCapture is null) return;
        for (int i = 0; i < frames * 2; i++) mCapture.Add(block[i]);
    }

    protected internal override void OnSceneDisposed()
    {
        mMixer.StopAll();
        mDevice?.Dispose();
        mDevice = null;
    }
}
