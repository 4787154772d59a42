/*
 * Holds the results of one load run and prints two runs side by side. When both a relay and an
 * echo run gave figures, PrintComparison writes a console table, sending the measured values
 * through Row, which adds the ratio.
 */
namespace Zarnok.RoomBench;

/// <summary>What one load run measured: messages delivered per second, server cores, one-way latency (ms), calls lost.</summary>
internal sealed record Figures(string server, double messagesPerSecond, double serverCores, double callP50, double callP99, double stateP50, double stateP99, long lost)
{
    /// <summary>Server CPU for each message a client received, in microseconds.</summary>
    public double CpuMicrosPerMessage => messagesPerSecond > 0 ? serverCores * 1e6 / messagesPerSecond : double.NaN;

    public static void PrintComparison(Figures relay, Figures echo)
    {
        Console.WriteLine();
        Console.WriteLine("our relay beside a bare LiteNetLib echo, same load (ratio: relay / echo)");
        // The widths 34, 12, 12 and 10 recur in Row and in the last line; change them together or
        // the columns drift apart.
        Console.WriteLine($"{"",-34}{"relay",12}{"echo",12}{"ratio",10}");
        Row("messages delivered per second", relay.messagesPerSecond, echo.messagesPerSecond, "F0");
        Row("server CPU, cores", relay.serverCores, echo.serverCores, "F2");
        Row("server CPU per message, µs", relay.CpuMicrosPerMessage, echo.CpuMicrosPerMessage, "F2");
        Row("calls, latency p50, ms", relay.callP50, echo.callP50, "F2");
        Row("calls, latency p99, ms", relay.callP99, echo.callP99, "F2");
        Row("state, latency p50, ms", relay.stateP50, echo.stateP50, "F2");
        Row("state, latency p99, ms", relay.stateP99, echo.stateP99, "F2");
        Console.WriteLine($"{"reliable calls lost",-34}{relay.lost,12}{echo.lost,12}");
    }

    /// <summary>
    /// With relay 3 and echo 2 the ratio is 1.50. A zero or NaN echo fails the test and gives a
    /// dash.
    /// </summary>
    private static void Row(string what, double relay, double echo, string format) =>
        Console.WriteLine($"{what,-34}{relay.ToString(format),12}{echo.ToString(format),12}{(echo > 0 ? (relay / echo).ToString("F2") : "-"),10}");
}
