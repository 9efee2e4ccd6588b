/*
 * Tests the HTTP transport against a fake server: transfers that time out, are refused before
 * sending, grow too large or fail while their body is made, and two that succeed. A call hands
 * back a transfer that may still be running, so a test starts it, spins until IsDone and only then
 * reads Succeeded, Text and Error. The spin has its own limit, so a transfer that never finishes
 * cannot hang the run.
 */
using System.Net;
using System.Text;

namespace BlockQuorvel.Presentation.Tests.Online;

public sealed class HttpTransportTests
{
    [Fact]
    public void Get_ThatOutlastsItsTimeout_Fails()
    {
        var server = new FakeServer().Answer("/slow", _ =>
        {
            // The answer takes 2000 ms against a timeout of 100 ms, so the transfer has to give up
            // long before the text exists.
            Thread.Sleep(2000);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("late") };
        });

        var transfer = server.Transport.Get("http://game.test/slow", TimeSpan.FromMilliseconds(100));
        SpinWait.SpinUntil(() => transfer.IsDone, TimeSpan.FromSeconds(10));

        // SpinUntil also returns when its 10 seconds run out, so this check tells a transfer that
        // ended from one still waiting.
        Assert.True(transfer.IsDone);
        Assert.False(transfer.Succeeded);
        Assert.Null(transfer.Text);
        Assert.Contains("zaman aşımı", transfer.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file:///etc/passwd", "a file address")]
    [InlineData("ftp://game.test/x", "another scheme")]
    [InlineData("/ota/manifest.txt", "a relative address")]
    [InlineData("", "empty")]
    public void Get_OfANonWebAddress_FailsWithoutSending(string url, string reason)
    {
        // No answer is set up, because the empty request list at the end shows that the address
        // was refused before anything went out.
        var server = new FakeServer();

        var transfer = server.Transport.Get(url, TimeSpan.FromSeconds(1));
        SpinWait.SpinUntil(() => transfer.IsDone, TimeSpan.FromSeconds(5));

        Assert.False(transfer.Succeeded, reason);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Get_KeepsTheTextExactlyAsSent()
    {
        // A byte-order mark and Turkish letters survive, so a digest of the text is the digest of the bytes.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("şeviye ğ\r\n")).ToArray();
        var server = new FakeServer().Answer("/pack", _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(bytes) });

        var transfer = server.Transport.Get("http://game.test/pack", TimeSpan.FromSeconds(5));
        SpinWait.SpinUntil(() => transfer.IsDone, TimeSpan.FromSeconds(5));

        Assert.True(transfer.Succeeded);
        // Encoding the text again must give the same bytes, including the three of the byte-order
        // mark. A decoder that drops the mark would give text that fails here.
        Assert.Equal(bytes, Encoding.UTF8.GetBytes(transfer.Text!));
    }

    [Fact]
    public void Get_OfAnOversizeAnswer_Fails()
    {
        // One byte past the cap is the smallest answer that has to be refused.
        var server = new FakeServer().Answer("/big", _ => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StreamContent(new MemoryStream(new byte[HttpTransport.MaxAnswerBytes + 1])),
        });

        var transfer = server.Transport.Get("http://game.test/big", TimeSpan.FromSeconds(10));
        SpinWait.SpinUntil(() => transfer.IsDone, TimeSpan.FromSeconds(10));

        Assert.False(transfer.Succeeded);
        Assert.Equal("yanıt çok büyük", transfer.Error);
    }

    [Fact]
    public void Post_MakesItsBodyOffTheCallersThread()
    {
        var server = new FakeServer().Answer("/api/x", "{}");
        int caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's own id, so the check below also fails if the body function is
        // never run.
        int maker = caller;

        var transfer = server.Transport.Post("http://game.test/api/x", () =>
        {
            maker = Environment.CurrentManagedThreadId;
            return "{\"a\":\"ş\"}";
        }, TimeSpan.FromSeconds(5));
        SpinWait.SpinUntil(() => transfer.IsDone, TimeSpan.FromSeconds(5));

        Assert.True(transfer.Succeeded);
        Assert.NotEqual(caller, maker);
        var sent = Assert.Single(server.Requests);
        Assert.Equal("{\"a\":\"ş\"}", sent.Body);
        Assert.Equal("application/json", sent.ContentType);
    }

    [Fact]
    public void Post_WhoseBodyCannotBeMade_FailsWithoutSending()
    {
        var server = new FakeServer().Answer("/api/x", "{}");

        // The exception does not reach the caller: its message becomes the transfer's Error.
        var transfer = server.Transport.Post("http://game.test/api/x", () => throw new InvalidOperationException("no body"), TimeSpan.FromSeconds(5));
        SpinWait.SpinUntil(() => transfer.IsDone, TimeSpan.FromSeconds(5));

        Assert.True(transfer.IsDone);
        Assert.False(transfer.Succeeded);
        Assert.Equal("no body", transfer.Error);
        Assert.Empty(server.Requests);
    }
}
