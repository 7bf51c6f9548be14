namespace Plinkaboo.Engine;

/// <summary>Damaged copies of valid files, for fuzzing the readers that must survive them.</summary>
public static class FileMutations
{
    /// <summary>
    /// One to four random edits of a valid input: a flipped bit, a replaced, inserted or removed
    /// byte, a truncation, a little-endian number overwritten with an edge value, a duplicated run.
    /// Edge values near lengths and sign bits are what readers trust too easily.
    /// </summary>
    public static byte[] Mutate(byte[] seed, Rng rng)
    {
        var b = new List<byte>(seed);
        int edits = rng.Range(1, 5);
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Range(0, b.Count);
            switch (rng.Range(0, 7))
            {
                case 0: b[at] ^= (byte)(1 << rng.Range(0, 8)); break;
                case 1: b[at] = (byte)rng.Range(0, 256); break;
                case 2: b.RemoveRange(at, b.Count - at); break; // truncate
                case 3: b.Insert(at, (byte)rng.Range(0, 256)); break;
                case 4: b.RemoveAt(at); break;
                case 5:
                {
                    // A little-endian number overwritten with an edge value.
                    uint[] edges = { 0, 1, 0x7FFFFFFF, 0xFFFFFFFF, (uint)seed.Length, (uint)seed.Length - 1, 0x10000 };
                    uint v = edges[rng.Range(0, edges.Length)];
                    for (int k = 0; k < 4 && at + k < b.Count; k++) b[at + k] = (byte)(v >> (8 * k));
                    break;
                }
                default:
                {
                    int len = Math.Min(rng.Range(1, 16), b.Count - at);
                    b.InsertRange(rng.Range(0, b.Count), b.GetRange(at, len)); // a duplicated run
                    break;
                }
            }
        }
        return b.ToArray();
    }
}
