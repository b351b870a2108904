/*
 * Applies one to four random edits in sequence to a copy of the input, so each edit works on the
 * result of the one before. One Random drives all choices, including those handed out by Next, so
 * a run repeats only with the same seed, alphabet and order of calls.
 */
namespace LuaBinding.Tests.Modules;

/// <summary>Deterministic byte mutations for the fuzz tests: flips, inserts, deletions, cuts, repeats and noise.</summary>
public sealed class Mutator(int seed, byte[] alphabet)
{
    private readonly Random _random = new(seed);

    public byte[] Mutate(byte[] input)
    {
        var bytes = new List<byte>(input);
        var edits = 1 + _random.Next(4);
        for (var i = 0; i < edits; i++)
        {
            // Once an earlier edit has emptied the list, 0 is the only valid position, and the
            // cases guarded by Count go to default, which can still insert there.
            var at = bytes.Count == 0 ? 0 : _random.Next(bytes.Count);
            switch (_random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] = (byte)_random.Next(256);
                    break;
                case 1:
                    bytes.Insert(at, alphabet[_random.Next(alphabet.Length)]);
                    break;
                case 2 when bytes.Count > 0:
                    bytes.RemoveAt(at);
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4 when bytes.Count > 0:
                    // Clips the repeated run at the end of the list: with 10 bytes and at = 7, at
                    // most 3 are copied.
                    var length = Math.Min(bytes.Count - at, 1 + _random.Next(16));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case 5 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << _random.Next(8));
                    break;
                default:
                    var noise = new byte[_random.Next(8)];
                    _random.NextBytes(noise);
                    bytes.InsertRange(at, noise);
                    break;
            }
        }

        return bytes.ToArray();
    }

    public int Next(int max) => _random.Next(max);
}
