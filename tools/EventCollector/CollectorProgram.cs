using System.Net.Sockets;

namespace Tilewright.EventCollector;

public static class CollectorProgram
{
    /// <summary>Runs the collector until Ctrl+C or SIGTERM. Exit codes: 0 stopped, 1 could not start, 2 bad options.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = CollectorOptions.Parse(args, Environment.GetEnvironmentVariable, out var error);
        if (options is null)
        {
            if (error is { Length: > 0 })
            {
                await Console.Error.WriteLineAsync($"EventCollector: {error}");
                await Console.Error.WriteLineAsync(CollectorOptions.Usage);
                return 2;
            }

            Console.WriteLine(CollectorOptions.Usage);
            return 0;
        }

        CollectorHost host;
        try
        {
            host = await CollectorHost.StartAsync(options);
        }
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException
                                      or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException
                                      or InvalidOperationException)
        {
            // The message names the storage by host and database only, never the connection string.
            await Console.Error.WriteLineAsync(
                $"EventCollector: could not start ({options.DescribeStorage()}, {options.Urls}): {e.Message}");
            return 1;
        }

        await using (host)
            await host.WaitForShutdownAsync();
        return 0;
    }
}
