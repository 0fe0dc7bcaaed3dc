/*
 * Converts between Lua numbers and the integers that carry them in protobuf, one argument in and
 * one result out. Every entry point runs its body through PbGuard.Run; the body reads a 64-bit
 * pattern with Arg, or a floating-point value with NumberArg, and casts it to the width it needs.
 * Results of 32 bits are pushed as plain numbers, which a double holds exactly. 64-bit integers go
 * through PbFormat with the state's Int64 mode, because a double is exact only up to 2^53.
 */
using System.Runtime.InteropServices;
using static Kestrel.Lua.Interop.LuaNative;

namespace Kestrel.Lua.Modules.Pb;

/// <summary>"pb.conv": the integer conversions of the wire format (two's complement, zigzag, float bits).</summary>
internal static unsafe class PbConv
{
    [UnmanagedCallersOnly]
    internal static int Open(IntPtr L) => PbModule.OpenTable(L, "pb.conv", static (L, shared, module) =>
    {
        PbModule.Add(L, shared, module, "encode_int32", &EncodeInt32, 1, 1);
        PbModule.Add(L, shared, module, "decode_int32", &DecodeInt32, 1, 1);
        // Encoding and decoding share one function, since both just reduce the argument to its low
        // 32 bits.
        PbModule.Add(L, shared, module, "encode_uint32", &Uint32, 1, 1);
        PbModule.Add(L, shared, module, "decode_uint32", &Uint32, 1, 1);
        PbModule.Add(L, shared, module, "encode_sint32", &EncodeSint32, 1, 1);
        PbModule.Add(L, shared, module, "decode_sint32", &DecodeSint32, 1, 1);
        PbModule.Add(L, shared, module, "encode_sint64", &EncodeSint64, 1, 1);
        PbModule.Add(L, shared, module, "decode_sint64", &DecodeSint64, 1, 1);
        PbModule.Add(L, shared, module, "encode_float", &EncodeFloat, 1, 1);
        PbModule.Add(L, shared, module, "decode_float", &DecodeFloat, 1, 1);
        PbModule.Add(L, shared, module, "encode_double", &EncodeDouble, 1, 1);
        PbModule.Add(L, shared, module, "decode_double", &DecodeDouble, 1, 1);
    });

    private static ulong Arg(IntPtr L) => PbFormat.Int64Arg(L, 1);
    private static PbInt64Mode Mode(IntPtr L, PbShared s) => s.State(L).Options.Int64;

    private static double NumberArg(IntPtr L)
    {
        if (lua_type(L, 1) == LUA_TNUMBER) return lua_tonumber(L, 1);
        // Text that does not parse falls through to the same error as a wrong type, which then
        // reads "number expected, got string".
        if (lua_type(L, 1) == LUA_TSTRING && PbInt64Text.TryParseDouble(ToBytes(L, 1), out double d)) return d;
        throw new PbException($"number expected, got {TypeName(L, 1)}");
    }

    [UnmanagedCallersOnly] private static int EncodeInt32(IntPtr L) => PbGuard.Run(L, &EncodeInt32Body);

    // The varint an int32 travels as: negative values sign-extend to 64 bits.
    private static int EncodeInt32Body(IntPtr L, PbShared s)
    {
        // The cast to int keeps the low 32 bits and the cast to long repeats their sign bit, so -1
        // becomes 0xFFFFFFFFFFFFFFFF.
        PbFormat.PushConv(L, Mode(L, s), (ulong)(long)(int)Arg(L));
        return 1;
    }

    [UnmanagedCallersOnly] private static int DecodeInt32(IntPtr L) => PbGuard.Run(L, &DecodeInt32Body);

    private static int DecodeInt32Body(IntPtr L, PbShared s)
    {
        // The upper 32 bits are dropped, so both 4294967295 and the sign-extended form give -1.
        lua_pushnumber(L, (int)Arg(L));
        return 1;
    }

    [UnmanagedCallersOnly] private static int Uint32(IntPtr L) => PbGuard.Run(L, &Uint32Body);

    private static int Uint32Body(IntPtr L, PbShared s)
    {
        lua_pushnumber(L, (uint)Arg(L));
        return 1;
    }

    [UnmanagedCallersOnly] private static int EncodeSint32(IntPtr L) => PbGuard.Run(L, &EncodeSint32Body);

    private static int EncodeSint32Body(IntPtr L, PbShared s)
    {
        int n = (int)Arg(L);
        // The arithmetic shift gives 0 or -1, which flips the bits of negative values only: 3
        // gives 6, and -3 gives -6 ^ -1 = 5. The cast to uint keeps large results positive.
        lua_pushnumber(L, (uint)((n << 1) ^ (n >> 31)));
        return 1;
    }

    [UnmanagedCallersOnly] private static int DecodeSint32(IntPtr L) => PbGuard.Run(L, &DecodeSint32Body);

    private static int DecodeSint32Body(IntPtr L, PbShared s)
    {
        uint z = (uint)Arg(L);
        // The low bit holds the sign: 5 gives 2 ^ -1 = -3, and 6 gives 3 ^ 0 = 3.
        lua_pushnumber(L, (int)(z >> 1) ^ -(int)(z & 1));
        return 1;
    }

    [UnmanagedCallersOnly] private static int EncodeSint64(IntPtr L) => PbGuard.Run(L, &EncodeSint64Body);

    private static int EncodeSint64Body(IntPtr L, PbShared s)
    {
        long n = (long)Arg(L);
        // Same zigzag with the sign taken from bit 63: -1 gives -2 ^ -1 = 1.
        PbFormat.PushConv(L, Mode(L, s), (ulong)((n << 1) ^ (n >> 63)));
        return 1;
    }

    [UnmanagedCallersOnly] private static int DecodeSint64(IntPtr L) => PbGuard.Run(L, &DecodeSint64Body);

    private static int DecodeSint64Body(IntPtr L, PbShared s)
    {
        ulong z = Arg(L);
        // The result is a signed value held in a ulong, hence PushSigned: 3 gives 1 ^ -1 = -2.
        PbFormat.PushSigned(L, Mode(L, s), (z >> 1) ^ (ulong)-(long)(z & 1));
        return 1;
    }

    [UnmanagedCallersOnly] private static int EncodeFloat(IntPtr L) => PbGuard.Run(L, &EncodeFloatBody);

    private static int EncodeFloatBody(IntPtr L, PbShared s)
    {
        // Narrowing to float rounds to the nearest single first; 1.0 gives 0x3F800000, that is
        // 1065353216.
        lua_pushnumber(L, BitConverter.SingleToUInt32Bits((float)NumberArg(L)));
        return 1;
    }

    [UnmanagedCallersOnly] private static int DecodeFloat(IntPtr L) => PbGuard.Run(L, &DecodeFloatBody);

    private static int DecodeFloatBody(IntPtr L, PbShared s)
    {
        lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)Arg(L)));
        return 1;
    }

    [UnmanagedCallersOnly] private static int EncodeDouble(IntPtr L) => PbGuard.Run(L, &EncodeDoubleBody);

    private static int EncodeDoubleBody(IntPtr L, PbShared s)
    {
        // The bit pattern needs all 64 bits: 1.0 gives 0x3FF0000000000000, far above 2^53.
        PbFormat.PushConv(L, Mode(L, s), BitConverter.DoubleToUInt64Bits(NumberArg(L)));
        return 1;
    }

    [UnmanagedCallersOnly] private static int DecodeDouble(IntPtr L) => PbGuard.Run(L, &DecodeDoubleBody);

    private static int DecodeDoubleBody(IntPtr L, PbShared s)
    {
        lua_pushnumber(L, BitConverter.UInt64BitsToDouble(Arg(L)));
        return 1;
    }
}
