/*
 * Describes one edit to a byte array as four plain values and carries it out in Apply. Position
 * picks the place, Length the stretch, and Choice the bit, byte, fragment or entry, each wrapped
 * or clamped to fit the input. Apply leaves its input array unchanged, so mutations can be chained
 * by passing each result to the next.
 */
using System.Text;

namespace Upright.Tools.Fuzz;

/// <summary>
/// One change to a file's bytes, of the kinds real damage takes: a flipped bit, a stray
/// byte, a lost or doubled stretch, a cut-off end, or a fragment that trips JSON readers.
/// Positions are taken modulo the length, so any mutation applies to any file.
/// </summary>
public readonly record struct Mutation(MutationKind Kind, int Position, int Length, int Choice)
{
    private static readonly byte[] StrayBytes =
        [0x00, 0xFF, 0xFE, 0xC3, 0xC0, 0x80, 0xED, 0xF4, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']',
         (byte)',', (byte)':', (byte)'0', (byte)'-', (byte)'e', (byte)'.', (byte)' ', (byte)'\n', (byte)'/', (byte)'*'];

    private static readonly string[] Fragments =
    [
        "\\ud800", "\\udc00", "\\ud83d\\ude00", "\\u0000", "\\", "null", "true", "[", "]", "{", "}", "{\"a\":", "\"\":",
        "1e999", "-0", "0.0", "99999999999", "-2147483649", "2147483647", "\"", "/*", "*/", "//", ",", ",,", "NaN",
        "{\"float\":\"NaN\"}", "\"CurrentLevel\":-7,", "\"gems\":5,", "\"bottlesStates\":null,", "\uFEFF",
        new string('[', 80), new string('{', 40), new string('x', 3000),
    ];

    private static readonly string[] Entries =
    [
        "true", "null", "[1]", "{\"float\":\"nan\"}", "{\"float\":\"NaN\",\"x\":1}", "1e400", "3000000000", "{\"a\":{\"b\":1}}",
        new string('[', 20) + new string(']', 20), "\"\\ud800\"", "7", "2.5", "\"text\"", "{\"float\":\"-Infinity\"}",
    ];

    public byte[] Apply(byte[] bytes)
    {
        int n = bytes.Length;
        // With 10 bytes, Position 23 lands on index 3. Position and Choice must not be negative,
        // because the remainder keeps the sign and would give a negative index.
        int at = n == 0 ? 0 : Position % n;
        // Cuts the stretch at the end of the file: 10 bytes, at 7, Length 50 gives 3. It is at
        // least 1, so Delete and Duplicate always change the length.
        int len = Math.Clamp(Length, 1, Math.Max(1, n - at));
        switch (Kind)
        {
            case MutationKind.FlipBit when n > 0:
                var flipped = (byte[])bytes.Clone();
                flipped[at] ^= (byte)(1 << (Choice % 8));
                return flipped;
            case MutationKind.StrayByte when n > 0:
                var stray = (byte[])bytes.Clone();
                stray[at] = StrayBytes[Choice % StrayBytes.Length];
                return stray;
            case MutationKind.Delete when n > 0:
                return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + len)];
            case MutationKind.Duplicate when n > 0:
                return [.. bytes.AsSpan(0, at + len), .. bytes.AsSpan(at, len), .. bytes.AsSpan(at + len)];
            case MutationKind.Truncate:
                // Keeps the bytes before the position, so a file that isn't empty loses at least
                // its last byte.
                return bytes[..at];
            case MutationKind.Insert:
                var fragment = Encoding.UTF8.GetBytes(Fragments[Choice % Fragments.Length]);
                return [.. bytes.AsSpan(0, at), .. fragment, .. bytes.AsSpan(at)];
            case MutationKind.AddEntry:
                int open = Array.IndexOf(bytes, (byte)'{');
                if (open < 0)
                    return bytes;
                // The comma joins the entry to the old first member. With three possible names,
                // repeated mutations can also produce a repeated key.
                var entry = Encoding.UTF8.GetBytes($"\"added{Choice % 3}\": {Entries[Choice % Entries.Length]},");
                return [.. bytes.AsSpan(0, open + 1), .. entry, .. bytes.AsSpan(open + 1)];
            // Also reached by the kinds guarded with n > 0 when the file is empty; the same array
            // comes back, not a copy.
            default:
                return bytes;
        }
    }

    public override string ToString() => $"{Kind}@{Position}+{Length}#{Choice}";
}
