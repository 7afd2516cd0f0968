namespace Vorsk.Engine.Rendering;

/// <summary>
/// A walk over a JPEG file's segments before it reaches the decoder, which can loop for ever on a file that
/// ends inside its headers: every segment must lie inside the file, a frame header must come before the first
/// scan, and the file must end its last scan with an end-of-image marker.
/// </summary>
internal static class JpegCheck
{
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8;

    public static bool IsPlausible(ReadOnlySpan<byte> data)
    {
        if (!IsJpeg(data)) return false;
        bool frame = false;
        int pos = 2;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF) return false;
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) return false;
            byte marker = data[pos++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker is 0xD8 or 0xD9) return false;
            if (pos + 2 > data.Length) return false;
            int length = (data[pos] << 8) | data[pos + 1];
            if (length < 2 || pos + length > data.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC)) frame = true;
            pos += length;
            if (marker != 0xDA) continue;
            // The entropy-coded scan runs to the next marker that is not a stuffed zero or a restart.
            if (!frame) return false;
            return data[pos..].IndexOf([(byte)0xFF, (byte)0xD9]) >= 0;
        }
    }
}
