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

    /// <summary>A silent system (headless runs and tests).</summary>
    public AudioSystem() : this(openDevice: false) { }

    /// <param name="openDevice">Try the sound device; when there is none, the system stays silent and says so once in the log.</param>
    public AudioSystem(bool openDevice) => mWantDevice = openDevice;

    public override int Order => 900;

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => mDevice is not null;

    /// <summary>The global listener volume, 0..1, applied over every source.</summary>
    public float ListenerVolume
    {
        get => mMixer.MasterVolume;
        set => mMixer.MasterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Clips playing right now.</summary>
    public int PlayingCount => mMixer.ActiveCount;

    internal AudioMixer Mixer => mMixer;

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
                }
                return;
            }
            catch (Exception ex)
            {
                Log.Warning($"Audio: the sound device failed ({ex.Message}); the game goes on silent.");
                mDevice.Dispose();
                mDevice = null;
            }
        }
        // No device: advance by the frame's unscaled time, carrying the fraction of a frame over.
        mSilentFrames += Scene.Clock.UnscaledDeltaTime * (double)AudioMixer.OutputRate;
        int whole = (int)mSilentFrames;
        if (whole <= 0) return;
        mSilentFrames -= whole;
        mMixer.Advance(whole);
    }

    protected internal override void OnSceneDisposed()
    {
        mMixer.StopAll();
        mDevice?.Dispose();
        mDevice = null;
    }
}
