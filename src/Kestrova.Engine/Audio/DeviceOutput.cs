using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Kestrova.Engine.Audio;

/// <summary>
/// The sound device: one MonoGame streaming instance (OpenAL underneath) fed with 16-bit stereo blocks of the mix.
/// Blocks are kept queued a little ahead of the device so a slow frame does not starve it.
/// </summary>
internal sealed class DeviceOutput : IDisposable
{
    public const int BlockFrames = 512;         // 11.6 ms at 44.1 kHz
    const int kQueuedBlocks = 5;                // about 58 ms ahead
    const int kMaxBlocksPerFrame = 24;

    readonly DynamicSoundEffectInstance mInstance;
    readonly byte[] mBytes = new byte[BlockFrames * 2 * 2];

    DeviceOutput(DynamicSoundEffectInstance instance) => mInstance = instance;

    /// <summary>
    /// Bytes MonoGame allocated on this thread inside its streaming calls so far (a buffer object for every block
    /// queued), for the bench to report beside ours.
    /// </summary>
    public long FrameworkBytes { get; private set; }

    /// <summary>Opens the default device; null (with the reason) when there is none or it cannot be used.</summary>
    public static DeviceOutput? TryOpen(out string reason)
    {
        try
        {
            var instance = new DynamicSoundEffectInstance(AudioMixer.OutputRate, AudioChannels.Stereo);
            instance.Play();
            reason = "";
            return new DeviceOutput(instance);
        }
        catch (Exception ex)
        {
            reason = $"{ex.GetType().Name}: {ex.Message}";
            return null;
        }
    }

    /// <summary>How many blocks to mix now to keep the queue full.</summary>
    public int BlocksWanted()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        FrameworkDispatcher.Update(); // retires played blocks (the window's game loop does it too; twice is harmless)
        int pending = mInstance.PendingBufferCount;
        FrameworkBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return Math.Clamp(kQueuedBlocks - pending, 0, kMaxBlocksPerFrame);
    }

    /// <summary>Queues one block of interleaved stereo samples (<see cref="BlockFrames"/> frames).</summary>
    public void Submit(float[] mix)
    {
        for (int i = 0; i < BlockFrames * 2; i++)
        {
            short value = (short)Math.Clamp((int)MathF.Round(mix[i] * 32767f), -32768, 32767);
            mBytes[i * 2] = (byte)value;
            mBytes[i * 2 + 1] = (byte)(value >> 8);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        mInstance.SubmitBuffer(mBytes, 0, mBytes.Length);
        FrameworkBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public void Dispose()
    {
        try
        {
            mInstance.Stop();
            mInstance.Dispose();
        }
        catch (Exception ex)
        {
            Log.Debug($"Audio: closing the device: {ex.Message}");
        }
    }
}
