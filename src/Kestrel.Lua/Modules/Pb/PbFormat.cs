/*
 * Packs Lua arguments into wire bytes and unpacks a slice into Lua values, both driven one format
 * letter at a time. Letters that need an argument take the next one, so arg advances only with
 * those. Pack appends to the writer and cuts it back to its starting length if anything throws.
 * Unpack reads from the slice's current level and moves its cursor past each value once that is
 * pushed, so a failing read leaves the cursor at the value that failed. The Push methods choose
 * between a Lua number and '#' text by mode and size.
 */
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>
/// The format strings of buffer:pack and slice:unpack: one letter per wire value (v d q s c b f F i j u
/// x y I J U X Y), "(" ")" around a length-delimited part, "#" for a length inserted afterwards, and
/// "@" "*" "+" to read or move the slice's cursor.
/// </summary>
internal static class PbFormat
{
    /// <summary>
    /// Supplies the type name for NumberArg's error message. Letters without a type of their own
    /// borrow one: '#', '*' and 'c' pass 'u', so a bad argument there is reported as uint32, and
    /// '+' passes 'i'.
    /// </summary>
    private static string FormatType(char c) => c switch
    {
        'v' => "varint", 'd' => "fixed32", 'q' => "fixed64", 'i' => "int32", 'j' => "sint32", 'u' => "uint32",
        'x' => "fixed32", 'y' => "sfixed32", 'I' => "int64", 'J' => "sint64", 'U' => "uint64", 'X' => "fixed64",
        'Y' => "sfixed64", 'f' => "float", 'F' => "double", _ => "bool",
    };

    /// <summary>An integer argument as 64 bits: numbers, and integer text ('#', signs, 0x allowed).</summary>
    public static ulong Int64Arg(IntPtr L, int idx)
    {
        // Numbers are truncated, so 1.5 gives 1, but text must be an integer: "1.5" and "1e3" are
        // refused, which NumberArg would accept.
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER: return PbEncoder.FromDouble(lua_tonumber(L, idx));
            case LUA_TSTRING:
            {
                var text = ToBytes(L, idx);
                if (PbInt64Text.TryParse(text, out ulong bits)) return bits;
                throw new PbException($"integer format error: '{System.Text.Encoding.UTF8.GetString(text)}'");
            }
            default: throw new PbException($"number/string expected, got {TypeName(L, idx)}");
        }
    }

    /// <summary>A number argument for a 32-bit or floating format: numbers and numeric text, as Lua converts them.</summary>
    private static double NumberArg(IntPtr L, int idx, char format)
    {
        if (lua_type(L, idx) == LUA_TNUMBER) return lua_tonumber(L, idx);
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            var text = ToBytes(L, idx);
            if (PbInt64Text.TryParseDouble(text, out double d)) return d;
            // Reached by text the floating parser rejects, such as "#-0x10", which gives -16.
            if (PbInt64Text.TryParse(text, out ulong bits)) return (long)bits;
        }
        throw new PbException($"number expected for type '{FormatType(format)}', got {TypeName(L, idx)}");
    }

    /// <summary>Appends the values from argument arg on, as fmt says.</summary>
    public static void Pack(IntPtr L, PbShared s, PbWireWriter w, ReadOnlySpan<byte> fmt, int arg)
    {
        // Holds what BeginBlock returned for each '(' not yet closed, the innermost on top, so
        // each ')' closes the latest one.
        var open = new Stack<int>();
        int mark = w.Length;
        try
        {
            foreach (byte b in fmt)
            {
                char c = (char)b;
                switch (c)
                {
                    // 'v', 'I' and 'U' write the same bits; the letter matters only to Unpack,
                    // which pushes them differently. -1 takes ten bytes with each of them.
                    case 'v': w.WriteVarint(Int64Arg(L, arg++)); break;
                    case 'q': w.WriteFixed64(Int64Arg(L, arg++)); break;
                    case 'I': w.WriteVarint(Int64Arg(L, arg++)); break;
                    case 'U': w.WriteVarint(Int64Arg(L, arg++)); break;
                    case 'X':
                    case 'Y': w.WriteFixed64(Int64Arg(L, arg++)); break;
                    case 'J':
                    {
                        long n = (long)Int64Arg(L, arg++);
                        // Zigzag on 64 bits: for -2, n << 1 is -4, and XOR with -1 gives 3.
                        w.WriteVarint((ulong)((n << 1) ^ (n >> 63)));
                        break;
                    }
                    case 'd':
                    case 'x':
                    // The step through 64 bits lets negatives wrap: -1 is written as FF FF FF FF
                    // for all three letters.
                    case 'y': w.WriteFixed32((uint)PbEncoder.FromDouble(NumberArg(L, arg++, c))); break;
                    // Cut to 32 bits and then sign-extended, so the bytes match what PbEncoder
                    // writes for an int32 field.
                    case 'i': w.WriteVarint((ulong)(long)(int)PbEncoder.FromDouble(NumberArg(L, arg++, c))); break;
                    case 'u': w.WriteVarint((uint)PbEncoder.FromDouble(NumberArg(L, arg++, c))); break;
                    case 'j':
                    {
                        int n = (int)PbEncoder.FromDouble(NumberArg(L, arg++, c));
                        w.WriteVarint((uint)((n << 1) ^ (n >> 31)));
                        break;
                    }
                    case 'f': w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)NumberArg(L, arg++, c))); break;
                    case 'F': w.WriteFixed64(BitConverter.DoubleToUInt64Bits(NumberArg(L, arg++, c))); break;
                    // Follows Lua's truth rule, where only nil and false are false: the number 0
                    // writes 1 here, while a bool field in PbEncoder takes it as false. A missing
                    // argument writes 0.
                    case 'b': w.WriteVarint(lua_toboolean(L, arg++) != 0 ? 1UL : 0UL); break;
                    case 's' or 't' or 'S': w.WriteBytes(PbModule.DataArg(L, s, arg++)); break;
                    case 'c': w.WriteRaw(PbModule.DataArg(L, s, arg++)); break;
                    case '(': open.Push(w.BeginBlock()); break;
                    case ')':
                        if (open.Count == 0) throw new PbException("unexpected ')' in format");
                        w.EndBlock(open.Pop());
                        break;
                    case '#':
                    {
                        // The argument is a byte offset from the start of the whole writer, not
                        // from where this call began. It must be a whole number from 0 to the
                        // current length; NaN is refused because it never equals its own floor.
                        double at = NumberArg(L, arg++, 'u');
                        if (at < 0 || at > w.Length || at != Math.Floor(at)) throw new PbException("encode bytes fail");
                        w.InsertLength((int)at);
                        break;
                    }
                    case ' ' or '\t' or '\n' or '\r': break;
                    default: throw new PbException($"invalid formater: '{c}'");
                }
            }
            // Thrown inside the try, so the bytes of the unfinished block are cut off like those
            // of any other failure.
            if (open.Count != 0) throw new PbException("unmatch '(' in format");
        }
        catch
        {
            w.Truncate(mark);
            throw;
        }
    }

    /// <summary>Reads values from the slice's current view as fmt says and pushes them; returns how many.</summary>
    /// <remarks>At the end of the view a value reads as nil and reading stops, so "while" loops end cleanly.</remarks>
    public static int Unpack(IntPtr L, PbSliceObject sl, ReadOnlySpan<byte> fmt, int arg, PbInt64Mode mode)
    {
        int pushed = 0;
        var data = sl.Data;
        // A reference, so that assigning level.Pos moves the slice's own cursor and the next call
        // carries on from there.
        ref var level = ref sl.Current;
        foreach (byte b in fmt)
        {
            char c = (char)b;
            // Checked for every letter, since a long format can push more values than the stack
            // has room for.
            if (lua_checkstack(L, 2) == 0) throw new PbException("too many values to unpack");
            switch (c)
            {
                case '@':
                    // Scripts see positions counted from 1 within the view: with Start 10 and Pos
                    // 12 this pushes 3.
                    lua_pushnumber(L, level.Pos - level.Start + 1);
                    pushed++;
                    continue;
                case '*':
                    // Takes the same 1-based position that '@' gives. Targets outside the view are
                    // clamped to its ends instead of throwing.
                    level.Pos = Math.Clamp(level.Start + (int)PbEncoder.FromDouble(NumberArg(L, arg++, 'u')) - 1, level.Start, level.End);
                    continue;
                case '+':
                    // FromDouble returns unsigned bits, so the casts restore the sign: a step of
                    // -2 moves the cursor back two bytes.
                    level.Pos = Math.Clamp(level.Pos + (int)(long)PbEncoder.FromDouble(NumberArg(L, arg++, 'i')), level.Start, level.End);
                    continue;
                case ' ' or '\t' or '\n' or '\r':
                    continue;
            }
            if (c is 't' or 'S') c = 's'; // the letters pb.typefmt gives strings and messages read as bytes
            if ("vdqscbfFijuxyIJUXY".IndexOf(c) < 0) throw new PbException($"invalid formater: '{c}'");
            // Tested only after the cursor letters, which therefore still work at the end of the
            // view. The nil is counted in the result, and the letters after this one are not
            // looked at.
            if (level.Pos >= level.End)
            {
                lua_pushnil(L);
                return pushed + 1;
            }
            // The span ends with the view, so a value cannot run into bytes beyond it. The second
            // argument makes r.Position count in the slice's data, which is why it can be stored
            // in level.Pos below.
            var r = new PbWireReader(data.AsSpan(level.Pos, level.End - level.Pos), level.Pos);
            switch (c)
            {
                case 'v': PushConv(L, mode, r.ReadVarint()); break;
                case 'q': PushConv(L, mode, r.ReadFixed64()); break;
                case 'd':
                case 'x': lua_pushnumber(L, r.ReadFixed32()); break;
                // The same four bytes as 'd' and 'x' but signed: FF FF FF FF gives -1 here and
                // 4294967295 there.
                case 'y': lua_pushnumber(L, (int)r.ReadFixed32()); break;
                // Keeps the low 32 bits, which turns the ten-byte form of a negative int32 back
                // into its value.
                case 'i': lua_pushnumber(L, (int)r.ReadVarint()); break;
                case 'u': lua_pushnumber(L, (uint)r.ReadVarint()); break;
                case 'j':
                {
                    uint z = (uint)r.ReadVarint();
                    // Undoes zigzag: 5 gives 2 XOR -1, which is -3.
                    lua_pushnumber(L, (int)(z >> 1) ^ -(int)(z & 1));
                    break;
                }
                case 'I': PushSigned(L, mode, r.ReadVarint()); break;
                case 'J':
                {
                    ulong z = r.ReadVarint();
                    PushSigned(L, mode, (z >> 1) ^ (ulong)-(long)(z & 1));
                    break;
                }
                case 'U': PushUnsigned(L, mode, r.ReadVarint()); break;
                case 'X': PushUnsigned(L, mode, r.ReadFixed64()); break;
                case 'Y': PushSigned(L, mode, r.ReadFixed64()); break;
                case 'f': lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                case 'F': lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                case 'b': lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); break;
                case 's':
                {
                    int at = r.Position;
                    ReadOnlySpan<byte> bytes;
                    try
                    {
                        bytes = r.ReadLengthDelimited();
                    }
                    catch (PbException)
                    {
                        // Replaces the reader's error with one that points at the length prefix,
                        // counted from 1 in the text and from 0 in the exception's offset.
                        throw new PbException($"invalid bytes value at offset {at + 1}", at);
                    }
                    PushBytes(L, bytes);
                    break;
                }
                case 'c':
                {
                    // The count comes from the arguments because raw bytes carry no length. The
                    // reader r is not used, so this case moves the cursor itself and skips the
                    // shared update below.
                    double n = NumberArg(L, arg++, 'u');
                    if (n < 0 || n > level.End - level.Pos) throw new PbException($"invalid sub string at offset {level.Pos + 1}", level.Pos);
                    PushBytes(L, data.AsSpan(level.Pos, (int)n));
                    level.Pos += (int)n;
                    pushed++;
                    continue;
                }
            }
            level.Pos = r.Position;
            pushed++;
        }
        return pushed;
    }

    /// <summary>A 64-bit value read as signed: a number, or past 32 bits '#' text in the text modes.</summary>
    public static void PushSigned(IntPtr L, PbInt64Mode mode, ulong bits)
    {
        // Values from -2147483648 to 4294967295 stay numbers in every mode; 4294967296 becomes
        // "#4294967296" in decimal text mode. In Number mode, values beyond 2^53 may be rounded.
        if (mode == PbInt64Mode.Number || (long)bits is >= int.MinValue and <= uint.MaxValue) lua_pushnumber(L, (long)bits);
        else PushText(L, mode, bits, true);
    }

    /// <summary>A 64-bit value read as unsigned.</summary>
    public static void PushUnsigned(IntPtr L, PbInt64Mode mode, ulong bits)
    {
        if (mode == PbInt64Mode.Number || bits <= uint.MaxValue) lua_pushnumber(L, bits);
        else PushText(L, mode, bits, false);
    }

    /// <summary>A raw varint or fixed64 value: signed as a number (as integer Lua reads it), unsigned as text.</summary>
    public static void PushConv(IntPtr L, PbInt64Mode mode, ulong bits)
    {
        // The raw letters do not say whether the value is signed. With all 64 bits set, Number
        // mode pushes -1 and decimal text mode pushes "#18446744073709551615".
        if (mode == PbInt64Mode.Number) lua_pushnumber(L, (long)bits);
        else PushUnsigned(L, mode, bits);
    }

    private static void PushText(IntPtr L, PbInt64Mode mode, ulong bits, bool signed)
    {
        // One byte for '#' plus the 24 that Format asks for. Its count leaves out the '#', hence n
        // + 1 when pushing.
        Span<byte> buf = stackalloc byte[26];
        buf[0] = (byte)'#';
        int n = PbInt64Text.Format(bits, signed, mode == PbInt64Mode.HexString, buf[1..]);
        PushBytes(L, buf[..(n + 1)]);
    }
}
