using System.IO.Compression;
using System.Numerics;
using System.Text;
using Mirvane.Engine;

namespace Mirvane.Game.Level.Replays;

/// <summary>What the pointer and keys did in one frame of a recorded run.</summary>
internal struct ReplayFrame
{
    public bool Down;
    /// <summary>The pointer went down / was lifted in this frame, as the game saw it.</summary>
    public bool Began, Ended;
    public Vector2 Position;
    public float Wheel;
    /// <summary>Held keys, one bit per <see cref="Key"/> member.</summary>
    public uint Keys;
    /// <summary>Seconds of the frame (the host's step).</summary>
    public float Delta;
    /// <summary>The gamepad's left stick, each axis in 1/127 steps (as the game read it).</summary>
    public sbyte StickX, StickY;
    /// <summary>What the level's clock read from the sound device and the wall clock in the frame.</summary>
    public SoundReading Sound;
}

/// <summary>A replay file that cannot be read: damaged, cut short, or of a format this build does not know.</summary>
internal sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// Everything a run needs to be played again: the seed, the song and its content version, the
/// tuning values and the calibration in force, and every frame's input. The level is
/// deterministic from these, so feeding the frames back lands every tile as the run did.
///
/// File: "MVRP", format version (u16), body length (u32), CRC-32 of the body (u32), then the body
/// deflated. Frames only store what changed since the frame before. Format 3 adds the gamepad's
/// stick (a second flags byte, when the first has its top bit). Format 4 adds what the run read
/// from the player's progress at its start (the best score, rows of two and three, the tutorial)
/// and the seed of its layout. Format 5 adds, per frame, what the level's clock read from the
/// sound device and the wall clock (a run played on a real output follows them; a headless one
/// runs on its frames). Formats 2 to 4 still play, as they always did.
/// </summary>
internal sealed class Replay
{
    public const string Extension = ".mirvane-replay";
    public const ushort FormatVersion = 5;
    /// <summary>The oldest format still read (before the stick was recorded).</summary>
    public const ushort OldestFormatVersion = 2;
    /// <summary>The first format with the stick, and the last without the run's start (best score, layout seed).</summary>
    const ushort StickFormat = 3;
    /// <summary>The last format without the clock's readings.</summary>
    const ushort StartFormat = 4;
    static ReadOnlySpan<byte> Magic => "MVRP"u8;
    // Bounds of what a sane file holds; anything beyond is damage, not a long run.
    const int MaxFrames = 10_000_000;
    const int MaxTuning = 4096;
    const int MaxText = 4096;
    const int MaxBody = 64 << 20;

    public string SongPath = "";
    public string SongName = "";
    public int SongVersion;
    public float Tempo;
    public float StartTime;
    public int Theme;
    public int Seed;
    /// <summary>Seconds per frame the run was recorded at.</summary>
    public double FrameStep = 1.0 / 60;
    /// <summary>The player's audio offset in force (seconds).</summary>
    public float Calibration;
    /// <summary>Numeric tuning values in force, by key.</summary>
    public List<KeyValuePair<string, double>> Tuning = new();
    /// <summary>The screen the pointer positions were taken on (pixels); the steering reads them against its width.</summary>
    public int ScreenWidth = 540, ScreenHeight = 960;
    /// <summary>Unix ms when the run was recorded.</summary>
    public long RecordedAt;
    /// <summary>Seed of the run's tile layout (a run restarted in place lays anew from its own).</summary>
    public int LayoutSeed;
    /// <summary>The song's best score when the run started (the layout marks its tile); null in an older file: the best stored here then.</summary>
    public int? BestScoreAtStart;
    /// <summary>Rows of two and three tiles were on; null in an older file: as the progress here says.</summary>
    public bool? NewChallenge;
    /// <summary>The run was the first start's tutorial (its own pause); null in an older file: as the settings here say.</summary>
    public bool? Tutorial;
    /// <summary>Format version the replay was read from (the current one for a replay made here).</summary>
    public ushort ReadVersion = FormatVersion;
    /// <summary>The frames hold the clock's readings of a real sound output: the playback takes them in place of its own.</summary>
    public bool HasSound
    {
        get
        {
            foreach (var f in Frames)
                if (f.Sound.Follows) return true;
            return false;
        }
    }
    public List<ReplayFrame> Frames = new();

    public int FramesPerSecond => FrameStep > 0 ? (int)Math.Round(1.0 / FrameStep) : 0;

    public double Seconds
    {
        get
        {
            double s = 0;
            foreach (var f in Frames) s += f.Delta;
            return s;
        }
    }

    // ---- writing ----------------------------------------------------------------------------

    /// <summary>The oldest format that holds what the replay has: a replay read from an older file is written back as it was.</summary>
    public ushort WrittenVersion
    {
        get
        {
            if (BestScoreAtStart.HasValue && NewChallenge.HasValue && Tutorial.HasValue) return ReadVersion > StartFormat || HasSound ? FormatVersion : StartFormat;
            foreach (var f in Frames)
                if (f.StickX != 0 || f.StickY != 0) return StickFormat;
            return OldestFormatVersion;
        }
    }

    public byte[] ToBytes()
    {
        ushort version = WrittenVersion;
        var body = new MemoryStream();
        using (var deflate = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, version);
        var packed = body.ToArray();
        var file = new MemoryStream(packed.Length + 14);
        file.Write(Magic);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(version);
            w.Write(packed.Length);
            w.Write(Crc32.Of(packed));
            w.Write(packed);
        }
        return file.ToArray();
    }

    /// <summary>Writes the file beside a temporary copy first: a crash never leaves half a replay under the name.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, ToBytes());
        File.Move(temp, path, overwrite: true);
    }

    void WriteBody(BinaryWriter w, ushort version)
    {
        w.Write(SongPath);
        w.Write(SongName);
        w.Write(SongVersion);
        w.Write(Tempo);
        w.Write(StartTime);
        w.Write(Theme);
        w.Write(Seed);
        w.Write(FrameStep);
        w.Write(Calibration);
        w.Write(RecordedAt);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        if (version > StickFormat)
        {
            w.Write(LayoutSeed);
            w.Write(BestScoreAtStart ?? 0);
            w.Write((byte)((NewChallenge == true ? 1 : 0) | (Tutorial == true ? 2 : 0)));
        }
        w.Write(Tuning.Count);
        foreach (var (key, value) in Tuning)
        {
            w.Write(key);
            w.Write(value);
        }
        w.Write(Frames.Count);
        var prev = new ReplayFrame { Delta = (float)FrameStep, Sound = SoundReading.None };
        foreach (var f in Frames)
        {
            byte flags = (byte)((f.Down ? 1 : 0) | (f.Began ? 2 : 0) | (f.Ended ? 64 : 0)
                | (f.Position != prev.Position ? 4 : 0) | (f.Keys != prev.Keys ? 8 : 0)
                | (f.Delta != prev.Delta ? 16 : 0) | (f.Wheel != 0f ? 32 : 0));
            bool stick = f.StickX != prev.StickX || f.StickY != prev.StickY;
            if (stick) flags |= 128;
            w.Write(flags);
            if (stick)
            {
                w.Write((byte)1);
                w.Write(f.StickX);
                w.Write(f.StickY);
            }
            // Positions as the bits that changed: a finger held still or moving smoothly packs small.
            if ((flags & 4) != 0)
            {
                w.Write(BitConverter.SingleToUInt32Bits(f.Position.X) ^ BitConverter.SingleToUInt32Bits(prev.Position.X));
                w.Write(BitConverter.SingleToUInt32Bits(f.Position.Y) ^ BitConverter.SingleToUInt32Bits(prev.Position.Y));
            }
            if ((flags & 8) != 0) w.Write(f.Keys);
            if ((flags & 16) != 0) w.Write(f.Delta);
            if ((flags & 32) != 0) w.Write(f.Wheel);
            if (version > StartFormat) WriteSound(w, f.Sound, prev.Sound, f.Delta);
            prev = f;
            if (!f.Sound.Follows) prev.Sound = SoundReading.None;
        }
    }

    // Clock flags: what the frame's reading holds beyond the one before.
    const byte SoundFollows = 1, SoundPlaying = 2, SoundPosition = 4, SoundLead = 8, SoundPitch = 16, SoundDelay = 32, SoundStart = 64;

    // The lead as the clock would have it with no news: the last one, a frame older, less what the position moved.
    static long PredictedLead(in SoundReading s, in SoundReading prev, float delta)
        => prev.LeadMicros + (long)Math.Round(delta * 1e6) - (long)Math.Round(((double)s.Position - prev.Position) * 1e6);

    static void WriteSound(BinaryWriter w, in SoundReading s, in SoundReading prev, float delta)
    {
        // A frame whose clock ran on the frames read nothing from outside: one byte says so.
        if (!s.Follows) { w.Write((byte)0); return; }
        long lead = s.LeadMicros - PredictedLead(s, prev, delta);
        byte flags = (byte)((s.Follows ? SoundFollows : 0) | (s.Playing ? SoundPlaying : 0)
            | (Bits(s.Position) != Bits(prev.Position) ? SoundPosition : 0) | (lead != 0 ? SoundLead : 0)
            | (Bits(s.Pitch) != Bits(prev.Pitch) ? SoundPitch : 0) | (!double.IsNaN(s.Delay) ? SoundDelay : 0) | (!double.IsNaN(s.StartDelay) ? SoundStart : 0));
        w.Write(flags);
        // The position as its step in float bits, the lead as its miss of the prediction: a steady clock packs small.
        if ((flags & SoundPosition) != 0) w.Write7BitEncodedInt64(Zigzag((long)(int)Bits(s.Position) - (int)Bits(prev.Position)));
        if ((flags & SoundPitch) != 0) w.Write(s.Pitch);
        if ((flags & SoundLead) != 0) w.Write7BitEncodedInt64(Zigzag(lead));
        if ((flags & SoundDelay) != 0) w.Write(s.Delay);
        if ((flags & SoundStart) != 0) w.Write(s.StartDelay);
    }

    static SoundReading ReadSound(BinaryReader r, in SoundReading prev, float delta, int frame)
    {
        byte flags = r.ReadByte();
        if ((flags & 0x80) != 0) throw new ReplayFormatException($"frame {frame} of the replay has a damaged clock reading");
        if ((flags & SoundFollows) == 0)
            return flags == 0 ? SoundReading.None : throw new ReplayFormatException($"frame {frame} of the replay has a damaged clock reading");
        var s = prev;
        s.Follows = true;
        s.Playing = (flags & SoundPlaying) != 0;
        if ((flags & SoundPosition) != 0)
            s.Position = Finite(BitConverter.UInt32BitsToSingle(unchecked((uint)((int)Bits(prev.Position) + Unzigzag(r.Read7BitEncodedInt64())))), "music position");
        if ((flags & SoundPitch) != 0) s.Pitch = Finite(r.ReadSingle(), "music pitch");
        long lead = (flags & SoundLead) != 0 ? Unzigzag(r.Read7BitEncodedInt64()) : 0;
        s.LeadMicros = unchecked(PredictedLead(s, prev, delta) + lead);
        s.Delay = (flags & SoundDelay) != 0 ? FiniteDelay(r.ReadDouble()) : double.NaN;
        s.StartDelay = (flags & SoundStart) != 0 ? FiniteDelay(r.ReadDouble()) : double.NaN;
        return s;
    }

    static double FiniteDelay(double v) => double.IsFinite(v) && v >= 0 && v <= 10 ? v : throw new ReplayFormatException($"the replay's sound delay of {v} s is not sane");

    static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);
    static long Zigzag(long v) => unchecked((v << 1) ^ (v >> 63));
    static long Unzigzag(long v) => unchecked((long)((ulong)v >> 1) ^ -(v & 1));

    // ---- reading ----------------------------------------------------------------------------

    public static Replay Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFormatException($"the replay {path} cannot be read: {e.Message}");
        }
        return FromBytes(bytes);
    }

    /// <summary>Reads a replay; any damage is a <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 14 || !bytes[..4].SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file");
        ushort version = BitConverter.ToUInt16(bytes[4..6]);
        if (version < OldestFormatVersion || version > FormatVersion)
            throw new ReplayFormatException($"replay format {version} is not known to this version of the game (it reads {OldestFormatVersion} to {FormatVersion})");
        int length = BitConverter.ToInt32(bytes[6..10]);
        uint crc = BitConverter.ToUInt32(bytes[10..14]);
        if (length < 0 || length != bytes.Length - 14) throw new ReplayFormatException("the replay file is cut short or has bytes after its end");
        var packed = bytes[14..];
        if (Crc32.Of(packed) != crc) throw new ReplayFormatException("the replay file is damaged (its checksum does not match)");
        try
        {
            var inflated = new MemoryStream();
            using (var deflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress))
            {
                var buffer = new byte[16384];
                int n;
                while ((n = deflate.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (inflated.Length + n > MaxBody) throw new ReplayFormatException("the replay file unpacks to more than a replay can hold");
                    inflated.Write(buffer, 0, n);
                }
            }
            inflated.Position = 0;
            using var r = new BinaryReader(inflated, Encoding.UTF8);
            var replay = ReadBody(r, version);
            if (inflated.Position != inflated.Length) throw new ReplayFormatException("the replay has data after its last frame");
            return replay;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or FormatException or DecoderFallbackException or ArgumentException or OverflowException)
        {
            throw new ReplayFormatException("the replay file is damaged: " + e.Message);
        }
    }

    static string Text(BinaryReader r)
    {
        var s = r.ReadString();
        if (s.Length > MaxText) throw new ReplayFormatException("the replay holds a text too long to be sane");
        return s;
    }

    static int Count(BinaryReader r, int max, string what)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > max) throw new ReplayFormatException($"the replay says it holds {n} {what}");
        return n;
    }

    static float Finite(float v, string what) => float.IsFinite(v) ? v : throw new ReplayFormatException($"the replay's {what} is not a number");

    static Replay ReadBody(BinaryReader r, ushort version)
    {
        var p = new Replay
        {
            SongPath = Text(r),
            SongName = Text(r),
            SongVersion = r.ReadInt32(),
            Tempo = Finite(r.ReadSingle(), "tempo"),
            StartTime = Finite(r.ReadSingle(), "start time"),
            Theme = r.ReadInt32(),
            Seed = r.ReadInt32(),
            FrameStep = r.ReadDouble(),
        };
        if (!(p.FrameStep > 0 && p.FrameStep <= 1)) throw new ReplayFormatException("the replay's frame step is not sane");
        p.Calibration = Finite(r.ReadSingle(), "calibration");
        p.RecordedAt = r.ReadInt64();
        p.ScreenWidth = r.ReadInt32();
        p.ScreenHeight = r.ReadInt32();
        if (p.ScreenWidth is < 1 or > 100_000 || p.ScreenHeight is < 1 or > 100_000) throw new ReplayFormatException($"the replay's screen of {p.ScreenWidth}x{p.ScreenHeight} is not sane");
        p.ReadVersion = version;
        if (version > StickFormat)
        {
            p.LayoutSeed = r.ReadInt32();
            p.BestScoreAtStart = r.ReadInt32();
            if (p.BestScoreAtStart < 0) throw new ReplayFormatException($"the replay's best score of {p.BestScoreAtStart} is not sane");
            byte flags = r.ReadByte();
            if ((flags & ~3) != 0) throw new ReplayFormatException("the replay's run switches are damaged");
            p.NewChallenge = (flags & 1) != 0;
            p.Tutorial = (flags & 2) != 0;
        }
        else
        {
            // Formats 2 and 3 laid the tiles from the host's seed, as a level built with it does.
            p.LayoutSeed = Rng.StreamSeed(p.Seed, LayoutPurpose);
        }
        int tuning = Count(r, MaxTuning, "tuning values");
        for (int i = 0; i < tuning; i++) p.Tuning.Add(new(Text(r), r.ReadDouble()));
        int frames = Count(r, MaxFrames, "frames");
        p.Frames = new List<ReplayFrame>(Math.Min(frames, 1 << 16));
        var prev = new ReplayFrame { Delta = (float)p.FrameStep, Sound = SoundReading.None };
        for (int i = 0; i < frames; i++)
        {
            byte flags = r.ReadByte();
            var f = prev;
            if ((flags & 0x80) != 0)
            {
                // Format 2 has no second flags byte: a top bit there is damage, as is an unknown bit in it.
                byte more = version >= 3 ? r.ReadByte() : (byte)0xFF;
                if (more != 1) throw new ReplayFormatException($"frame {i} of the replay is damaged");
                f.StickX = r.ReadSByte();
                f.StickY = r.ReadSByte();
                if (f.StickX == sbyte.MinValue || f.StickY == sbyte.MinValue) throw new ReplayFormatException($"frame {i} of the replay has a stick past its end");
            }
            f.Down = (flags & 1) != 0;
            f.Began = (flags & 2) != 0;
            f.Ended = (flags & 64) != 0;
            f.Wheel = 0f;
            if ((flags & 4) != 0)
            {
                float x = BitConverter.UInt32BitsToSingle(r.ReadUInt32() ^ BitConverter.SingleToUInt32Bits(prev.Position.X));
                float y = BitConverter.UInt32BitsToSingle(r.ReadUInt32() ^ BitConverter.SingleToUInt32Bits(prev.Position.Y));
                f.Position = new Vector2(Finite(x, "pointer"), Finite(y, "pointer"));
            }
            if ((flags & 8) != 0) f.Keys = r.ReadUInt32();
            if ((flags & 16) != 0)
            {
                f.Delta = Finite(r.ReadSingle(), "frame time");
                if (!(f.Delta >= 0f && f.Delta <= 1f)) throw new ReplayFormatException($"frame {i} of the replay has a frame time of {f.Delta} s");
            }
            if ((flags & 32) != 0) f.Wheel = Finite(r.ReadSingle(), "wheel");
            f.Sound = version > StartFormat ? ReadSound(r, prev.Sound, f.Delta, i) : default;
            p.Frames.Add(f);
            prev = f;
        }
        return p;
    }

    /// <summary>The purpose the layout's random numbers are drawn for.</summary>
    public const string LayoutPurpose = "layout";

    // ---- keys -------------------------------------------------------------------------------

    public static uint KeyBit(Key key) => (int)key is > 0 and < 32 ? 1u << (int)key : 0u;
}

/// <summary>CRC-32 (IEEE), table-driven.</summary>
internal static class Crc32
{
    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
