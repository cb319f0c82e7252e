/*
 * Serves canned HTTP replies over a raw TcpListener, so consent code can be tested against a real
 * socket. The constructor binds the port, publishes Url and starts Serve in the background, which
 * handles one connection at a time until Dispose cancels it. Each connection is counted, then
 * either held open or read, answered and closed. The answer is fixed for the life of the instance.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.splash;

/// <summary>
/// A consent endpoint on a free loopback port that answers every request the way a test asks:
/// a JSON true or false, garbage, an error status, or nothing at all (the connection stays open).
/// </summary>
public sealed class ConsentEndpoint : IDisposable
{
    /// <summary>
    /// ServerError sends the same valid body as False, so only the 500 status tells them apart.
    /// MissingMember is well-formed JSON without the expected member, whereas Garbage is not JSON.
    /// </summary>
    public enum Answer { True, False, Garbage, ServerError, Nothing, MissingMember }

    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections left unanswered, kept open until Dispose. The serving task adds to the list and
    /// Dispose walks it from another thread, hence the lock.
    /// </summary>
    readonly List<TcpClient> _held = new();
    /// <summary>
    /// Connections accepted so far, counted before anything is read, so unanswered ones are
    /// included.
    /// </summary>
    public int Requests;

    public ConsentEndpoint(Answer answer)
    {
        // Port 0 lets the system pick a free port; the real number is known only after Start, so
        // Url is built afterwards.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/consent";
        _ = Task.Run(() => Serve(answer));
    }

    public string Url { get; }

    async Task Serve(Answer answer)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            Interlocked.Increment(ref Requests);
            if (answer == Answer.Nothing)
            {
                lock (_held) _held.Add(client);
                continue;
            }
            using (client)
            {
                // A client that hangs up midway loses only its own reply; the loop goes on to the
                // next connection.
                try
                {
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    // The request is read before replying because closing a socket with unread
                    // input can reset the connection and lose the answer.
                    await ReadHeadersAsync(stream, buffer, _stop.Token);
                    string body = answer switch
                    {
                        Answer.True => "{\"is_request_in_eea_or_unknown\":true}",
                        Answer.False => "{\"is_request_in_eea_or_unknown\":false}",
                        Answer.MissingMember => "{\"in_eea\":false}",
                        Answer.ServerError => "{\"is_request_in_eea_or_unknown\":false}",
                        _ => "<html>surprise</html>",
                    };
                    string status = answer == Answer.ServerError ? "500 Internal Server Error" : "200 OK";
                    var bytes = Encoding.UTF8.GetBytes(body);
                    string head = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                }
                catch (Exception) { }
            }
        }
    }

    /// <summary>Reads the request line and headers: up to the blank line that ends them, or the buffer's end.</summary>
    static async Task ReadHeadersAsync(System.Net.Sockets.NetworkStream stream, byte[] buffer, CancellationToken stop)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(filled), stop);
            if (read == 0) return;
            filled += read;
            // The whole filled part is searched each time, so a blank line split between two reads
            // is still found.
            if (Encoding.ASCII.GetString(buffer, 0, filled).Contains("\r\n\r\n")) return;
        }
    }

    /// <summary>
    /// Cancelling ends a pending accept, read or write; held connections wait on nothing, so they
    /// are closed by hand.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}
