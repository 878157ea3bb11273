namespace Mirvane.Engine.Audio.Mp3;

/// <summary>The 4-byte header of one MPEG audio frame.</summary>
internal readonly struct Mp3FrameHeader
{
    static readonly int[] bitrateV1L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, -1 };
    static readonly int[] bitrateV2L3 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1 };
    static readonly int[] rateV1 = { 44100, 48000, 32000 };

    public readonly int VersionId;     // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5
    public readonly int Layer;         // 3 for layer III
    public readonly bool HasCrc;
    public readonly int BitrateIndex;
    public readonly int SampleRateIndex;
    public readonly bool Padding;
    public readonly int ChannelModeBits; // 0 stereo, 1 joint, 2 dual, 3 mono
    public readonly int ModeExtension;
    public readonly bool Copyright;

    Mp3FrameHeader(uint h)
    {
        VersionId = (int)(h >> 19) & 3;
        Layer = 4 - ((int)(h >> 17) & 3);
        HasCrc = ((h >> 16) & 1) == 0;
        BitrateIndex = (int)(h >> 12) & 15;
        SampleRateIndex = (int)(h >> 10) & 3;
        Padding = ((h >> 9) & 1) == 1;
        ChannelModeBits = (int)(h >> 6) & 3;
        ModeExtension = (int)(h >> 4) & 3;
        Copyright = ((h >> 3) & 1) == 1;
    }

    public bool IsMpeg1 => VersionId == 3;
    public int Channels => ChannelModeBits == 3 ? 1 : 2;
    public int SampleRate => rateV1[SampleRateIndex] >> (VersionId switch { 3 => 0, 2 => 1, _ => 2 });
    public int SamplesPerFrame => IsMpeg1 ? 1152 : 576;
    public int Bitrate => (IsMpeg1 ? bitrateV1L3 : bitrateV2L3)[BitrateIndex];
    public int FrameLength => (IsMpeg1 ? 144 : 72) * Bitrate * 1000 / SampleRate + (Padding ? 1 : 0);

    /// <summary>Frame length of a layer I/II header, only to recognise such files.</summary>
    public int LayerFrameLengthGuess()
    {
        int[] l1 = { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, -1 };
        int[] l2 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, -1 };
        int kbps = IsMpeg1 ? (Layer == 1 ? l1 : l2)[BitrateIndex] : bitrateV2L3[BitrateIndex];
        if (kbps <= 0) return 1;
        return Layer == 1 ? (12 * kbps * 1000 / SampleRate + (Padding ? 1 : 0)) * 4 : 144 * kbps * 1000 / SampleRate + (Padding ? 1 : 0);
    }

    /// <summary>Bytes of side information after the header (and CRC).</summary>
    public int SideInfoLength => IsMpeg1 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);

    /// <summary>Parses a header of any layer; false for bytes that cannot start a frame.</summary>
    public static bool TryParse(ReadOnlySpan<byte> b, int at, out Mp3FrameHeader header)
    {
        header = default;
        if (at < 0 || at + 4 > b.Length) return false;
        if (b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0) return false;
        uint h = (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        var x = new Mp3FrameHeader(h);
        if (x.VersionId == 1 || x.Layer == 4 || x.BitrateIndex == 15 || x.SampleRateIndex == 3) return false;
        header = x;
        return true;
    }

    /// <summary>Same stream parameters (version, layer, sample rate): used to confirm a sync.</summary>
    public bool Matches(in Mp3FrameHeader o) => o.VersionId == VersionId && o.Layer == Layer && o.SampleRateIndex == SampleRateIndex;
}
