/*
 * Pushes the shared gateway past its limits and checks the answer, and where a body was refused,
 * that the player's stored data did not change. Ordinary requests go through GatewayClient; raw
 * sockets serve where the test must control the bytes and their timing, with ReadAnswerAsync
 * watching for an answer while the test is still sending. The rate tests repeat a request until
 * the first 429, under a cap that ends the loop if none comes. They rely on server.Client() giving
 * a fresh address, so that no other test has spent part of the budget.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RankGateway.Tests;

/// <summary>
/// What a client cannot make the gateway do: take a huge body, wait for a slow one, read broken
/// JSON, or serve past its rate. Each is refused with one line, nothing stored, and others still served.
/// </summary>
[Collection(GatewayCollection.Name)]
public sealed class LimitTests(GatewayServer server)
{
    [Theory]
    [InlineData("{", "application/json", HttpStatusCode.BadRequest, "the body is not valid JSON")]
    [InlineData("{\"nickname\": \"a\",}", "application/json", HttpStatusCode.BadRequest, "the body is not valid JSON")]
    [InlineData("[\"nickname\"]", "application/json", HttpStatusCode.BadRequest, "the body is not a JSON object")]
    [InlineData("{\"nickname\": 5}", "application/json", HttpStatusCode.BadRequest, "nickname is missing or not text")]
    [InlineData("nickname=a", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, "the body must be application/json")]
    public async Task A_malformed_body_is_refused_with_one_line(string body, string type, HttpStatusCode status, string line)
    {
        using var c = server.Client();
        // The player is registered and the secret is valid, so the refusal can only be about the
        // body or its type.
        var (id, secret) = await c.RegisterAsync();
        var a = await c.SendAsync(HttpMethod.Put, $"/v1/players/{id}/nickname", body, secret, type);
        Assert.Equal((status, line), (a.Status, a.Error));
        // The four cells are nickname, hidden, verified_level and refused_replays. A rank row or a
        // taken run would add a " / " part, so this also shows that neither exists.
        Assert.Equal("NULL|0|0|0", server.Stored(id));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_100_MB_body_is_refused_before_it_is_read_and_others_are_served(bool chunked)
    {
        using var c = server.Client();
        var (id, secret) = await c.RegisterAsync();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Url.Host, server.Url.Port);
        var stream = tcp.GetStream();
        // 104857600 is 100 * 1024 * 1024. The chunked variant declares no length, so there the
        // gateway cannot refuse from the headers alone.
        var head = $"POST /v1/records HTTP/1.1\r\nHost: x\r\nX-Forwarded-For: {c.Address}\r\nAuthorization: Bearer {secret}\r\n" +
                   "Content-Type: application/json\r\n" + (chunked ? "Transfer-Encoding: chunked\r\n" : "Content-Length: 104857600\r\n") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // Send until the gateway answers; it must not wait for (or read) 100 MB.
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        // Reading starts before the body is sent, so the loop below can stop as soon as an answer
        // arrives.
        var answer = ReadAnswerAsync(stream);
        long sent = 0;
        try
        {
            while (!answer.IsCompleted && sent < 100L * 1024 * 1024)
            {
                // A chunk is its length in hexadecimal, the data, then a line end: 65536 bytes go
                // out under "10000". The closing zero-length chunk is never sent, so the body
                // stays unfinished.
                if (chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{chunk.Length:x}\r\n"));
                await stream.WriteAsync(chunk);
                if (chunked) await stream.WriteAsync("\r\n"u8.ToArray());
                sent += chunk.Length;
            }
        }
        catch (IOException) { /* the gateway closed the connection */ }
        var text = await answer.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("HTTP/1.1 413", text, StringComparison.Ordinal);
        // Counts what was handed to the socket, which may be more than the gateway read because of
        // buffering. The bound is 160 chunks of 64 KiB, so at most 159 may have gone out.
        Assert.True(sent < 10L * 1024 * 1024, $"{sent} bytes went out before the answer");
        Assert.Equal("NULL|0|0|0", server.Stored(id));
        Assert.Equal(HttpStatusCode.OK, (await c.BoardAsync("week=1&sort=Level")).Status);
    }

    /// <summary>
    /// Makes a single read of up to 4096 bytes, enough for the status line the callers look at. A
    /// closed or reset connection completes it with no text instead of an exception.
    /// </summary>
    private static async Task<string> ReadAnswerAsync(NetworkStream stream)
    {
        var buffer = new byte[4096];
        try
        {
            int n = await stream.ReadAsync(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n);
        }
        catch (IOException)
        {
            return "";
        }
    }

    [Fact]
    public async Task A_client_that_trickles_its_headers_is_cut_off_while_others_are_served()
    {
        using var c = server.Client();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Url.Host, server.Url.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync("GET /v1/board?week=1&sort=Level HTTP/1.1\r\nHost: x\r\n"u8.ToArray());
        var closed = ReadAnswerAsync(stream);
        // One header byte a few times a second, never the blank line that ends them.
        for (int i = 0; i < 120 && !closed.IsCompleted; i++)
        {
            try { await stream.WriteAsync("X"u8.ToArray()); }
            catch (IOException) { break; }
            // The third round comes after two delays, about half a second in, while the slow
            // connection is still within the 2 s header timeout of TestSettings.
            if (i == 2) Assert.Equal(HttpStatusCode.OK, (await c.BoardAsync("week=1&sort=Level")).Status);
            await Task.Delay(250);
        }
        var text = await closed.WaitAsync(TimeSpan.FromSeconds(30));
        // The gateway may close silently or send an error first; only a served board would be
        // wrong.
        Assert.DoesNotContain("200 OK", text, StringComparison.Ordinal);
        Assert.True(closed.IsCompleted, "the slow client still holds its connection");
    }

    [Fact]
    public async Task Past_the_per_address_limit_an_address_gets_429_with_retry_after_and_another_address_is_still_served()
    {
        using var c = server.Client();
        GatewayClient.Answer? refused = null;
        for (int i = 0; i < 200 && refused == null; i++)
        {
            var a = await c.BoardAsync("week=1&sort=Level");
            if (a.Status == HttpStatusCode.TooManyRequests) refused = a;
            else Assert.Equal(HttpStatusCode.OK, a.Status);
        }
        Assert.NotNull(refused);
        Assert.Equal("too many requests", refused.Error);
        // Delta is set only when Retry-After is given in seconds; a date would leave it null and
        // fail here.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        using var other = server.Client();
        Assert.Equal(HttpStatusCode.OK, (await other.BoardAsync("week=1&sort=Level")).Status);
    }

    [Fact]
    public async Task Past_the_per_player_limit_a_secret_gets_429_from_any_address()
    {
        using var first = server.Client();
        var (id, secret) = await first.RegisterAsync();
        GatewayClient.Answer? refused = null;
        for (int i = 0; i < 60 && refused == null; i++)
        {
            using var c = server.Client(); // a new address each time: only the secret ties them
            var a = await c.RenameAsync(id, secret, "Name " + i);
            if (a.Status == HttpStatusCode.TooManyRequests) refused = a;
            else Assert.Equal(HttpStatusCode.NoContent, a.Status);
        }
        Assert.NotNull(refused);
        Assert.NotNull(refused.Headers.RetryAfter);
    }

    [Fact]
    public async Task Registrations_have_a_tighter_budget_per_address()
    {
        using var c = server.Client();
        int made = 0;
        GatewayClient.Answer? refused = null;
        for (int i = 0; i < 30 && refused == null; i++)
        {
            // RegisterAsync would not do here, since it asserts Created and would fail on the 429
            // this loop waits for. With a budget of 10, rounds 0 to 9 count up made and round 10
            // is refused.
            var a = await c.SendAsync(HttpMethod.Post, "/v1/players", "{}");
            if (a.Status == HttpStatusCode.TooManyRequests) refused = a;
            else made++;
        }
        Assert.NotNull(refused);
        Assert.Equal(10, made);
    }
}
