/*
 * Loads a font into memory and answers which characters it covers. Load passes the file's bytes to
 * FromBytes, which checks the leading tag and sends a collection through ExtractFirstFace, so the
 * constructor only ever sees a single font. The constructor then runs ReadCharacterMap once to
 * turn the best character table into ranges, and HasGlyph searches those ranges. Damage to a
 * collection's structure stops loading, while a damaged character map only leaves the ranges
 * empty.
 */
using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// A TrueType/OpenType font file in memory: the first face of a collection (.ttc) is taken out
/// as a standalone font, because rasterisers that read single fonts only cannot open collections;
/// the character map tells which characters the font has.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Direct means every character from Start to End has a glyph. Otherwise RangeOffsetPos is the
    /// absolute position in the font bytes of the glyph id for Start, or 0 when Delta alone gives
    /// the id.
    /// </summary>
    private readonly List<(uint Start, uint End, int Delta, int RangeOffsetPos, bool Direct)> _ranges = new();
    private readonly byte[] _cmapData;

    /// <summary>
    /// Data has to be set before ReadCharacterMap runs, because that method reads it.
    /// </summary>
    private FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
        _cmapData = data;
        ReadCharacterMap();
    }

    public string Path { get; }

    /// <summary>A single font (never a collection).</summary>
    public byte[] Data { get; }

    /// <summary>Reads a .ttf/.otf, or the first face of a .ttc; <see cref="InvalidDataException"/> when it is neither.</summary>
    public static FontFile Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return FromBytes(path, bytes);
    }

    /// <summary>
    /// A single font keeps the caller's array without a copy, so changing it later can change what
    /// HasGlyph answers; a collection gets a new array.
    /// </summary>
    public static FontFile FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < 12)
        {
            throw new InvalidDataException($"\"{name}\" is not a font: too short.");
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (tag == 0x74746366)
        {
            bytes = ExtractFirstFace(name, bytes);
        }
        else if (tag is not (0x00010000u or 0x4F54544Fu or 0x74727565u))
        {
            throw new InvalidDataException($"\"{name}\" is not a TrueType or OpenType font.");
        }

        return new FontFile(name, bytes);
    }

    /// <summary>True when the font maps the character to a glyph.</summary>
    public bool HasGlyph(int codepoint)
    {
        if (codepoint < 0)
        {
            return false;
        }

        var cp = (uint)codepoint;
        // The first range holding the character decides the answer; later ranges are not
        // consulted.
        foreach (var r in _ranges)
        {
            if (cp < r.Start || cp > r.End)
            {
                continue;
            }

            if (r.Direct)
            {
                return true;
            }

            if (r.RangeOffsetPos == 0)
            {
                // Ids wrap at 16 bits and id 0 means the glyph is missing. For example, character
                // 65 with Delta -29 gives 36, so it is present.
                return ((cp + r.Delta) & 0xFFFF) != 0;
            }

            // Ids are two bytes each, so the character at Start + 3 is read 6 bytes after
            // RangeOffsetPos.
            var pos = r.RangeOffsetPos + (int)(2 * (cp - r.Start));
            if (pos + 2 > _cmapData.Length)
            {
                return false;
            }

            var glyph = BinaryPrimitives.ReadUInt16BigEndian(_cmapData.AsSpan(pos));
            return glyph != 0;
        }

        return false;
    }

    /// <summary>
    /// Copies the tables of a collection's first face into a standalone font. The collection's
    /// table directory is a plain list of (tag, checksum, offset, length) with offsets from the
    /// start of the whole file, so the tables are copied and the offsets rewritten.
    /// </summary>
    public static byte[] ExtractFirstFace(string name, byte[] ttc)
    {
        try
        {
            var faces = BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
            if (faces == 0)
            {
                throw new InvalidDataException($"\"{name}\" is a font collection without fonts.");
            }

            // The face's position is counted from the start of the collection, as are the table
            // offsets in its directory.
            var face = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12));
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(face + 4));
            var headerSize = 12 + (16 * numTables);
            var total = headerSize;
            for (var i = 0; i < numTables; i++)
            {
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(face + 12 + (16 * i) + 12));
                // Each table is padded to a multiple of four, so a length of 5 takes 8 bytes. The
                // copy loop must advance by the same rounding, or the tables would not fit the
                // array sized here.
                total += (length + 3) & ~3;
            }

            var output = new byte[total];
            ttc.AsSpan(face, 12).CopyTo(output);
            var at = headerSize;
            for (var i = 0; i < numTables; i++)
            {
                var record = ttc.AsSpan(face + 12 + (16 * i), 16);
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
                var dest = output.AsSpan(12 + (16 * i), 16);
                record.CopyTo(dest);
                // Only the offset changes; tag, checksum and length stay as copied. The padding
                // after a table stays zero because the array starts zeroed.
                BinaryPrimitives.WriteUInt32BigEndian(dest[8..], (uint)at);
                ttc.AsSpan(offset, length).CopyTo(output.AsSpan(at));
                at += (length + 3) & ~3;
            }

            return output;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // Offsets pointing outside the file raise range exceptions, and a negative total
            // raises OverflowException when the array is created; callers see one exception type
            // for both.
            throw new InvalidDataException($"\"{name}\" is a damaged font collection.", e);
        }
    }

    private void ReadCharacterMap()
    {
        var data = Data;
        try
        {
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            var cmap = -1;
            for (var i = 0; i < numTables; i++)
            {
                var rec = 12 + (16 * i);
                if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec)) == 0x636D6170)
                {
                    cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
                }
            }

            if (cmap < 0)
            {
                // Without a character map the ranges stay empty and HasGlyph returns false for
                // every character.
                return;
            }

            var count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
            int best = -1, bestScore = 0;
            for (var i = 0; i < count; i++)
            {
                var rec = cmap + 4 + (8 * i);
                var platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec));
                var encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(rec + 2));
                var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
                var format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub));
                // Format 12 tables score highest because they can hold characters above 0xFFFF,
                // which format 4 cannot. A score of 0 is never picked, and on a tie the first
                // table stays.
                var score = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                    (3, 1, 4) or (0, _, 4) => 2,
                    _ => 0,
                };
                if (score > bestScore)
                {
                    bestScore = score;
                    best = sub;
                }
            }

            if (best < 0)
            {
                return;
            }

            if (BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(best)) == 12)
            {
                var groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(best + 12));
                for (var g = 0; g < groups; g++)
                {
                    var at = best + 16 + (12 * g);
                    var start = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
                    var end = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
                    var glyph = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
                    if (glyph == 0)
                    {
                        // Ids count up from the group's first character, so when that id is 0 only
                        // the first character lacks a glyph. A group 32 to 34 becomes 33 to 34,
                        // and a single-character group becomes empty and is dropped.
                        start++;
                    }

                    if (start <= end)
                    {
                        _ranges.Add((start, end, 0, 0, true));
                    }
                }

                return;
            }

            // This is twice the segment count, which is also the byte length of each of the four
            // parallel arrays. With a value of 8 there are four segments, and starts lies 10 bytes
            // after ends because two padding bytes separate them.
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(best + 6));
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var offsets = deltas + segX2;
            for (var s = 0; s < segX2 / 2; s++)
            {
                var end = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + (2 * s)));
                var start = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + (2 * s)));
                var delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + (2 * s)));
                var rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offsets + (2 * s)));
                if (start == 0xFFFF)
                {
                    // The segment starting at 0xFFFF only closes the list and covers no real
                    // character.
                    continue;
                }

                // With a range offset the glyph ids sit in an array found relative to the offset's own position.
                var pos = rangeOffset == 0 ? 0 : offsets + (2 * s) + rangeOffset;
                // With offsets at 1000, segment 2 and a range offset of 20, pos is 1024.
                _ranges.Add((start, end, delta, pos, false));
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // A damaged character map leaves the font usable, just without a known coverage.
            _ranges.Clear();
        }
    }
}
