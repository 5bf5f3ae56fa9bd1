using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Stormdrop.GameServer.Security;

/// <summary>
/// Kestrel's first step for every accepted connection: it counts connections in all and per client address, and a
/// connection past either limit gets "503 server busy" (on a plain HTTP endpoint; a TLS one is closed) and is closed
/// at once, so idle connections can never take all of the process's file descriptors. An IPv6 client is counted by
/// its /64 network, the share one household or host gets. A trusted balancer's connections count towards the total
/// only: they carry many clients each.
/// </summary>
sealed class ConnectionGate(int maxConnections, int maxPerAddress, bool plainHttp, ILogger log, IReadOnlyList<IPAddress>? balancers = null)
{
    static readonly byte[] Busy = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 11\r\nConnection: close\r\nRetry-After: 5\r\n\r\nserver busy");

    readonly ConcurrentDictionary<string, int> perAddress = new(StringComparer.Ordinal);
    int total;
    long lastWarning;
    long refused;

    /// <summary>Connections open now, for tests and logs.</summary>
    public int Open => Volatile.Read(ref total);

    bool IsBalancer(EndPoint? endPoint) =>
        balancers is { Count: > 0 } && endPoint is IPEndPoint ip
        && balancers.Any(b => b.Equals(ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address));

    public ConnectionDelegate Wrap(ConnectionDelegate next) => context => HandleAsync(context, next);

    async Task HandleAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var key = IsBalancer(context.RemoteEndPoint) ? null : AddressKey(context.RemoteEndPoint);
        var count = Interlocked.Increment(ref total);
        var fromAddress = key is null ? 0 : perAddress.AddOrUpdate(key, 1, (_, n) => n + 1);
        try
        {
            if (count > maxConnections || fromAddress > maxPerAddress)
            {
                Refuse(count > maxConnections ? $"the limit of {maxConnections} connections" : $"{key} holds its limit of {maxPerAddress} connections");
                if (!plainHttp)
                {
                    context.Abort();
                    return;
                }

                await context.Transport.Output.WriteAsync(Busy, context.ConnectionClosed);
                await context.Transport.Output.CompleteAsync();
                // The request is read and dropped for a moment: closing over unread bytes would reset the connection
                // and could take the answer with it. Kestrel's own limit, a little above this gate's, bounds these.
                using var drain = CancellationTokenSource.CreateLinkedTokenSource(context.ConnectionClosed);
                drain.CancelAfter(TimeSpan.FromMilliseconds(500));
                while (true)
                {
                    var read = await context.Transport.Input.ReadAsync(drain.Token);
                    context.Transport.Input.AdvanceTo(read.Buffer.End);
                    if (read.IsCompleted || read.IsCanceled)
                    {
                        break;
                    }
                }

                return;
            }

            await next(context);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException)
        {
            // The client went away while it was being refused: nothing to do.
        }
        finally
        {
            Interlocked.Decrement(ref total);
            if (key is not null)
            {
                Release(key);
            }
        }
    }

    void Release(string key)
    {
        while (perAddress.TryGetValue(key, out var n))
        {
            if (n <= 1 ? perAddress.TryRemove(KeyValuePair.Create(key, n)) : perAddress.TryUpdate(key, n - 1, n))
            {
                return;
            }
        }
    }

    /// <summary>One warning a minute at most, with the count of refusals since the last one.</summary>
    void Refuse(string why)
    {
        var n = Interlocked.Increment(ref refused);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref lastWarning);
        if (now - last >= 60_000 || last == 0)
        {
            if (Interlocked.CompareExchange(ref lastWarning, now, last) == last)
            {
                Interlocked.Exchange(ref refused, 0);
                log.LogWarning("Refused a connection at {Why} ({Count} refused since the last warning)", why, n);
            }
        }
    }

    static string? AddressKey(EndPoint? endPoint)
    {
        if (endPoint is not IPEndPoint ip)
        {
            return null;
        }

        var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}

/// <summary>The process's limit of open files, which bounds the connections it can hold.</summary>
static class DescriptorLimit
{
    /// <summary>Descriptors kept back for the database, logs, certificates and the runtime's own files.</summary>
    public const int Reserve = 256;

    const int RlimitNoFile = 7;

    [StructLayout(LayoutKind.Sequential)]
    struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    static extern int SetRLimit(int resource, ref RLimit limit);

    /// <summary>
    /// Raises the soft limit of open files towards the hard one as far as <paramref name="wanted"/> needs, and
    /// returns the soft limit then in force; null where it cannot be read (not Linux or macOS).
    /// </summary>
    public static long? Raise(long wanted)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return null;
        }

        try
        {
            if (GetRLimit(RlimitNoFile, out var limit) != 0)
            {
                return null;
            }

            if (limit.Current < (ulong)wanted && limit.Maximum > limit.Current)
            {
                var raised = limit with { Current = Math.Min(limit.Maximum, (ulong)wanted) };
                if (SetRLimit(RlimitNoFile, ref raised) == 0)
                {
                    limit = raised;
                }
            }

            return (long)Math.Min(limit.Current, long.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
