using System.Text;

namespace Mirvane.Bench.Fuzz;

/// <summary>
/// A seeded mutator: each call takes one seed input and applies one to four random edits (bit
/// flips, odd bytes, cut, duplicated or deleted ranges, splices from another seed and, for text,
/// tokens that parsers trip on, bytes that are not UTF-8, escapes of unpaired surrogates and deep
/// nesting). The same seed number gives the same inputs on every run.
/// </summary>
sealed class Mutator(int seed, IReadOnlyList<byte[]> seeds, bool text)
{
    readonly Random random = new(seed);

    static readonly string[] tokens =
    {
        "\"", "{", "}", "[", "]", ",", ":", "null", "true", "-1", "0", "1e39", "-1e39", "NaN", "Infinity",
        "99999999999", "2147483647", "-2147483648", "1.5", "\"abc\"", "\\u0000", "\\", "\n", "\r\n", "\"\"",
        "\"path\":\"prefs.db\"", "\"path\":\"../x.mp3\"", "\"bmp\":", "\"version\":", "<html>", "\uFEFF", "é", "\0",
        "=", ";", "Key,en,id\n", "Path,Name,BMP\n", "ID3", "\xFF\xFB",
    };

    static readonly string[] extremes =
    {
        "0", "-1", "1e39", "-1e39", "1e-45", "2147483647", "-2147483648", "2147483648", "99999999999",
        "1.5", "0.0000001", "3.4028235e38", "1e308", "10000", "65536", "-0",
    };

    static readonly byte[][] invalidUtf8 =
    {
        new byte[] { 0xC0, 0x80 }, new byte[] { 0xC1, 0xBF }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xED, 0xBF, 0xBF },
        new byte[] { 0xF4, 0x90, 0x80, 0x80 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 }, new byte[] { 0x80 }, new byte[] { 0xBF, 0x80 },
        new byte[] { 0xE2, 0x82 }, new byte[] { 0xF0, 0x9F, 0x98 }, new byte[] { 0xC3 }, new byte[] { 0xFE }, new byte[] { 0xFF, 0xFF },
    };

    static readonly string[] surrogateEscapes = { "\\ud800", "\\udc00", "\\udbff", "\\udfff", "\\ud83d", "\\ud800\\u0041", "\\udc00\\ud800", "x\\ud800y" };

    static readonly int[] depths = { 17, 65, 200, 5000, 100_000 };

    static bool IsDigit(byte c) => c is >= (byte)'0' and <= (byte)'9';

    static readonly byte[] interesting = { 0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0xFB, 0xF3, 0x49, 0x44, 0x33 };

    public byte[] Next()
    {
        var input = new List<byte>(seeds[random.Next(seeds.Count)]);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++) Edit(input);
        return input.ToArray();
    }

    void Edit(List<byte> b)
    {
        int choice = random.Next(text ? 14 : 8);
        if (b.Count == 0) choice = 3;
        switch (choice)
        {
            case 0: // flip a bit
            {
                int at = random.Next(b.Count);
                b[at] ^= (byte)(1 << random.Next(8));
                break;
            }
            case 1: // an odd byte
                b[random.Next(b.Count)] = interesting[random.Next(interesting.Length)];
                break;
            case 2: // cut the end off
            {
                int keep = random.Next(b.Count);
                b.RemoveRange(keep, b.Count - keep);
                break;
            }
            case 3: // random bytes in
            {
                int at = random.Next(b.Count + 1);
                var junk = new byte[1 + random.Next(64)];
                random.NextBytes(junk);
                b.InsertRange(at, junk);
                break;
            }
            case 4: // delete a range
            {
                int at = random.Next(b.Count);
                b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(256)));
                break;
            }
            case 5: // duplicate a range (many times, now and then: deep nesting, long lines)
            {
                int at = random.Next(b.Count);
                int len = Math.Min(b.Count - at, 1 + random.Next(128));
                var range = b.GetRange(at, len);
                int times = random.Next(8) == 0 ? 1 + random.Next(2000) : 1;
                for (int t = 0; t < times && b.Count < 4 << 20; t++) b.InsertRange(at, range);
                break;
            }
            case 6: // splice a piece of another seed
            {
                var other = seeds[random.Next(seeds.Count)];
                if (other.Length == 0) break;
                int from = random.Next(other.Length);
                int len = Math.Min(other.Length - from, 1 + random.Next(1024));
                b.InsertRange(random.Next(b.Count + 1), other.AsSpan(from, len).ToArray());
                break;
            }
            case 7: // overwrite a run with one byte
            {
                int at = random.Next(b.Count);
                int len = Math.Min(b.Count - at, 1 + random.Next(512));
                byte v = interesting[random.Next(interesting.Length)];
                for (int i = 0; i < len; i++) b[at + i] = v;
                break;
            }
            case 8: // a number swapped for an extreme one (keeps the text well-formed)
            {
                int start = random.Next(b.Count);
                while (start < b.Count && !IsDigit(b[start])) start++;
                if (start >= b.Count) break;
                int end = start;
                while (end < b.Count && (IsDigit(b[end]) || b[end] is (byte)'.' or (byte)'e' or (byte)'-')) end++;
                var number = Encoding.UTF8.GetBytes(extremes[random.Next(extremes.Length)]);
                b.RemoveRange(start, end - start);
                b.InsertRange(start, number);
                break;
            }
            case 11: // bytes that are not UTF-8 (overlong, encoded surrogates, cut sequences, stray continuations)
            {
                var bad = invalidUtf8[random.Next(invalidUtf8.Length)];
                b.InsertRange(random.Next(b.Count + 1), bad);
                break;
            }
            case 12: // an escape of an unpaired surrogate inside a text: a JSON parser takes it, reading the text throws
            {
                var escape = Encoding.ASCII.GetBytes(surrogateEscapes[random.Next(surrogateEscapes.Length)]);
                int quote = b.IndexOf((byte)'"', random.Next(b.Count));
                b.InsertRange(quote >= 0 ? quote + 1 : random.Next(b.Count + 1), escape);
                break;
            }
            case 13: // deep nesting: many openers (and now and then their closers) in one place
            {
                int depth = depths[random.Next(depths.Length)];
                bool array = random.Next(2) == 0;
                var open = Encoding.ASCII.GetBytes(array ? "[" : "{\"a\":");
                var nest = new List<byte>(depth * open.Length * 2);
                for (int i = 0; i < depth; i++) nest.AddRange(open);
                if (random.Next(2) == 0)
                {
                    nest.AddRange(Encoding.ASCII.GetBytes("1"));
                    for (int i = 0; i < depth; i++) nest.Add(array ? (byte)']' : (byte)'}');
                }
                b.InsertRange(random.Next(b.Count + 1), nest);
                break;
            }
            default: // a token where a parser looks
            {
                var token = Encoding.UTF8.GetBytes(tokens[random.Next(tokens.Length)]);
                int at = random.Next(b.Count + 1);
                if (random.Next(2) == 0 && at < b.Count) b.RemoveRange(at, Math.Min(b.Count - at, 1 + random.Next(8)));
                b.InsertRange(Math.Min(at, b.Count), token);
                break;
            }
        }
    }
}
