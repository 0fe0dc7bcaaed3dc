/*
 * Checks that XorHead changes an array in place, touches no byte past the key's length, and undoes
 * itself when applied again.
 */
using Kestrel.Pack.Packing;

namespace Kestrel.Pack.Tests;

public sealed class BundleCipherTests
{
    [Theory]
    [InlineData(10, 10)]
    [InlineData(19, 19)]
    [InlineData(1 << 20, 19)]
    public void Only_the_head_up_to_the_key_length_changes_and_a_second_pass_restores_it(int length, int changed)
    {
        // The cast wraps at 256, so index 9 gives 279 - 256 = 23, a varied pattern in which a
        // shifted byte would show.
        byte[] original = Enumerable.Range(0, length).Select(i => (byte)(i * 31)).ToArray();
        byte[] data = (byte[])original.Clone();

        BundleCipher.XorHead(data, PackFixture.Key);

        Assert.All(Enumerable.Range(0, changed), i => Assert.Equal((byte)(original[i] ^ PackFixture.Key[i]), data[i]));
        Assert.Equal(original[changed..], data[changed..]);
        // Works because (b ^ k) ^ k is b.
        Assert.Equal(original, BundleCipher.XorHead(data, PackFixture.Key));
    }

    [Fact]
    public void An_empty_array_or_key_is_returned_unchanged()
    {
        byte[] data = [1, 2, 3];

        Assert.Same(data, BundleCipher.XorHead(data, ""));
        Assert.Equal([1, 2, 3], data);
        Assert.Empty(BundleCipher.XorHead([], PackFixture.Key));
    }
}
