/*
 * Checks that a log's message event delivers text, stack and type intact when 400 calls run in
 * parallel, and that the LogType values keep the numbers 0 to 4.
 */
namespace Kestrel.Stage.Tests;

public class StageLogTests
{
    [Fact]
    public void Log_type_numbers_are_fixed()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4 },
            new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(x => (int)x));
    }

    [Fact]
    public void Messages_from_many_threads_all_arrive_with_type_and_stack()
    {
        var log = new StageLog { ConsoleOutput = false };
        var got = new System.Collections.Concurrent.ConcurrentBag<(string, string, LogType)>();
        log.MessageReceived += (m, s, type) => got.Add((m, s, type));
        // This second listener throws on every message. The test passes only if that neither
        // escapes to the logging thread, where Parallel.For would rethrow it, nor costs the first
        // listener a message.
        log.MessageReceived += (_, _, _) => throw new InvalidOperationException("bad listener");
        Parallel.For(0, 400, i =>
        {
            switch (i % 4)
            {
                case 0: log.Log("info " + i); break;
                case 1: log.LogWarning("警告 " + i); break;
                case 2: log.LogError("error " + i); break;
                default:
                    try
                    {
                        // Thrown, not just constructed, because an exception has no stack trace
                        // until it is thrown, and the stack is searched below.
                        throw new InvalidOperationException("thrown " + i);
                    }
                    catch (Exception ex)
                    {
                        log.LogException(ex);
                    }
                    break;
            }
        });
        Assert.Equal(400, got.Count);
        // i % 4 deals 400 calls evenly over four kinds, so 100 are warnings.
        Assert.Equal(100, got.Count(g => g.Item3 == LogType.Warning && g.Item1.StartsWith("警告")));
        Assert.All(got.Where(g => g.Item3 == LogType.Exception), g =>
        {
            Assert.StartsWith("InvalidOperationException: thrown", g.Item1);
            Assert.Contains(nameof(Messages_from_many_threads_all_arrive_with_type_and_stack), g.Item2);
        });
        Assert.All(got.Where(g => g.Item3 == LogType.Log), g => Assert.Equal("", g.Item2));
    }
}
