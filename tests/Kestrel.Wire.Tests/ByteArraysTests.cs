/*
 * Checks a byte accumulator through its length, peeks, reads, inserts and exceptions. Two tests
 * follow the byte count step by step on one thread. The last lets a task append while the test
 * thread clears, then checks what is left.
 */
namespace Kestrel.Wire.Tests;

public class ByteArraysTests
{
    [Fact]
    public void Bytes_are_appended_inserted_peeked_and_removed_in_order()
    {
        var buffers = new ByteArrays(16);
        buffers.Write([1, 2, 3]);
        buffers.Write(Enumerable.Range(4, 30).Select(i => (byte)i).ToArray());
        // Position 1 puts the pair between 1 and 2, so 3 + 30 + 2 = 35 bytes are held; the reads
        // below take 6 and leave 29.
        buffers.Insert(1, [100, 101]);

        Assert.Equal(35, buffers.Length);
        Assert.Equal(new byte[] { 1, 100, 101 }, buffers.GetBytes(3));
        Assert.Equal(new byte[] { 1, 100, 101, 2 }, buffers.Read(4));
        Assert.Equal(new byte[] { 3, 4 }, buffers.Read(2));
        Assert.Equal(29, buffers.Length);
        buffers.Clear();
        Assert.Equal(0, buffers.Length);
    }

    [Fact]
    public void Reading_more_than_is_held_fails_and_removes_nothing()
    {
        var buffers = new ByteArrays();
        buffers.Write([1, 2, 3]);

        var read = Assert.Throws<InvalidOperationException>(() => buffers.Read(4));
        var peek = Assert.Throws<InvalidOperationException>(() => buffers.GetBytes(4));

        Assert.Equal("length error: don't have so many bytes to read", read.Message);
        Assert.Equal(read.Message, peek.Message);
        Assert.Equal(3, buffers.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffers.Insert(4, [0]));
    }

    [Fact]
    public async Task Clearing_from_another_thread_while_appending_leaves_a_consistent_accumulator()
    {
        var buffers = new ByteArrays(16);
        var chunk = new byte[100];
        var writer = Task.Run(() =>
        {
            for (int i = 0; i < 20000; i++)
                buffers.Write(chunk);
        });
        while (!writer.IsCompleted)
            buffers.Clear();
        await writer;
        // Each append adds 100 bytes, so a remainder would mean that a clear had cut into one.
        Assert.Equal(0, buffers.Length % 100);
        // Throws if the reported length and the bytes held disagree.
        buffers.Read(buffers.Length);
    }
}
