namespace Plinkaboo.Engine.Audio;

internal enum AudioCommandKind : byte
{
    /// <summary>Marks the end of one frame's commands; <see cref="AudioCommand.Position"/> is the batch number.</summary>
    Batch,
    SetClip,
    Play,
    Stop,
    Seek,
    SetVolume,
    SetLoop,
    Release,
}

/// <summary>One instruction from the main thread to the mixer. Plain data: the ring holds them by value.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public bool Flag;
    public int Voice;
    public int Channels;
    public float Value;
    public long Position;
    /// <summary>The mixer frame the main thread took as "now" when it issued the command.</summary>
    public long Reference;
    public float[]? Data; // the samples of a SetClip; none for every other command
}

/// <summary>
/// Single-producer, single-consumer ring of commands. The main thread writes and publishes whole
/// batches; the audio thread reads. Neither side ever waits for the other: a full ring makes the
/// producer keep its commands for a later frame.
/// </summary>
internal sealed class AudioCommandRing
{
    readonly AudioCommand[] items;
    readonly int mask;
    long head;      // published by the producer
    long tail;      // published by the consumer
    long writeHead; // producer's private cursor, published in Publish

    public AudioCommandRing(int capacityPowerOfTwo)
    {
        if (capacityPowerOfTwo <= 0 || (capacityPowerOfTwo & (capacityPowerOfTwo - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(capacityPowerOfTwo));
        items = new AudioCommand[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public int Capacity => items.Length;

    /// <summary>Slots the producer may still write before it publishes (producer side).</summary>
    public int FreeSpace => items.Length - (int)(writeHead - Volatile.Read(ref tail));

    public bool TryWrite(in AudioCommand command)
    {
        if (writeHead - Volatile.Read(ref tail) >= items.Length) return false;
        items[writeHead & mask] = command;
        writeHead++;
        return true;
    }

    /// <summary>Makes everything written so far visible to the consumer at once.</summary>
    public void Publish() => Volatile.Write(ref head, writeHead);

    /// <summary>Consumer side: the next published command, if any.</summary>
    public bool TryRead(out AudioCommand command)
    {
        long t = tail;
        if (t == Volatile.Read(ref head))
        {
            command = default;
            return false;
        }
        ref var slot = ref items[t & mask];
        command = slot;
        slot.Data = null; // the ring must not keep a clip's samples alive
        Volatile.Write(ref tail, t + 1);
        return true;
    }
}
