/*
 * Covers the faults that the test server can inject on purpose: parsing a rule from text, matching
 * its pattern against a path, and the effect each kind has on a client. Rules reach a server
 * through its start options or through Faults.Set while it runs. The live tests tell the kinds
 * apart by status code, elapsed time or the type of exception the client sees.
 */
using System.Diagnostics;

namespace Guida.Server.Tests;

public class FaultTests
{
    /// <summary>
    /// A spec is a pattern, "=", a kind and then optional settings separated by commas. Left-out
    /// settings become share 1.0, delay 0 and no count, and the kind is read without regard to
    /// case, as "slow" shows.
    /// </summary>
    [Theory]
    [InlineData("DLC/**=Http500", "DLC/**", FaultKind.Http500, 1.0, 0, null)]
    [InlineData("DBquery/*.php=ResetConnection,share=0.25", "DBquery/*.php", FaultKind.ResetConnection, 0.25, 0, null)]
    [InlineData("icon2/?.png=slow,delay=1500,count=3", "icon2/?.png", FaultKind.Slow, 1.0, 1500, 3)]
    [InlineData("=Stall", "", FaultKind.Stall, 1.0, 0, null)]
    public void Fault_specs_parse(string text, string pattern, FaultKind kind, double share, int delay, int? count)
    {
        // The parser's error text is passed as the assertion message, so a failing row explains
        // itself.
        Assert.True(FaultRule.TryParse(text, out var rule, out var error), error);
        Assert.Equal(new FaultRule(pattern, kind, share, delay, count), rule);
    }

    [Theory]
    [InlineData("DLC/**")]
    [InlineData("DLC/**=Explode")]
    [InlineData("DLC/**=Http500,share=2")]
    [InlineData("DLC/**=Http500,delay=-1")]
    [InlineData("DLC/**=Http500,colour=red")]
    public void Bad_fault_specs_say_why(string text)
    {
        Assert.False(FaultRule.TryParse(text, out _, out var error));
        Assert.Contains(text.Split(',')[0], error);
    }

    /// <summary>
    /// "*" stays within one path segment, "**" crosses slashes, and "?" stands for exactly one
    /// character, so icon2/?.png takes 7.png but not 77.png. An empty pattern matches the root
    /// address.
    /// </summary>
    [Theory]
    [InlineData("DLC/**", "DLC/Castello/IMAGEVR/p1.jpg", true)]
    [InlineData("DLC/*", "DLC/Castello/IMAGEVR/p1.jpg", false)]
    [InlineData("DLC/*", "DLC/Copertina.txt", true)]
    [InlineData("/icon2/?.png", "/icon2/7.png", true)]
    [InlineData("icon2/?.png", "icon2/77.png", false)]
    [InlineData("", "/", true)]
    [InlineData("DBquery/*.php", "DBquery/GetStoreList.php", true)]
    public void Patterns_match_paths(string pattern, string path, bool matches) =>
        Assert.Equal(matches, new FaultRule(pattern, FaultKind.Http500).Matches(path));

    [Fact]
    public async Task Each_kind_does_what_it_says()
    {
        await using var t = await TestServer.StartAsync();
        var url = t.BaseUrl + "DLC/Copertina.txt";
        var faults = t.Server.Faults;

        // Set replaces the rules in force rather than adding to them: after the next call the same
        // address gives 404, no longer 500.
        faults.Set([new FaultRule("DLC/**", FaultKind.Http500)]);
        Assert.Equal(500, (int)(await t.Client.GetAsync(url)).StatusCode);
        Assert.Equal(200, (int)(await t.Client.GetAsync(t.BaseUrl + "icon2/7.png")).StatusCode); // outside the pattern

        faults.Set([new FaultRule("DLC/**", FaultKind.Http404)]);
        Assert.Equal(404, (int)(await t.Client.GetAsync(url)).StatusCode);

        faults.Set([new FaultRule("DBquery/*.php", FaultKind.ResetConnection)]);
        // A reset leaves no HTTP response at all, so the client throws instead of returning a
        // status.
        await Assert.ThrowsAsync<HttpRequestException>(() => t.Post("DBquery/GetStoreList.php", t.Reader));

        faults.Set([new FaultRule("DLC/**", FaultKind.Slow, DelayMs: 300)]);
        var watch = Stopwatch.StartNew();
        Assert.Equal("3\nTitolo\nSottotitolo\n", await t.Client.GetStringAsync(url));
        // The delay is 300 ms; the bound of 290 leaves room for coarse timers.
        Assert.True(watch.ElapsedMilliseconds >= 290, $"answered after {watch.ElapsedMilliseconds} ms");

        faults.Set([new FaultRule("DLC/**", FaultKind.Stall)]);
        // Without a delay a stalled request stays open, so the client's own 400 ms timeout ends it
        // and surfaces as TaskCanceledException.
        using (var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(400) })
            await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(url));
        // With a delay the server itself drops the stalled request after 100 ms, which the client
        // sees as HttpRequestException.
        faults.Set([new FaultRule("DLC/**", FaultKind.Stall, DelayMs: 100)]);
        await Assert.ThrowsAsync<HttpRequestException>(() => t.Client.GetAsync(url));

        faults.Clear();
        Assert.Equal(200, (int)(await t.Client.GetAsync(url)).StatusCode);
    }

    [Fact]
    public async Task Count_and_share_bound_the_failures()
    {
        await using var t = await TestServer.StartAsync(o => o with
        {
            Faults = [new FaultRule("icon2/*", FaultKind.Http500, Count: 2), new FaultRule("DLC/**", FaultKind.Http500, Share: 0.5)],
            FaultSeed = 42,
        });
        var icon = new List<int>();
        for (int i = 0; i < 4; i++) icon.Add((int)(await t.Client.GetAsync(t.BaseUrl + "icon2/7.png")).StatusCode);
        // A count of 2 is used up by the first two matching requests, after which the file is
        // served normally.
        Assert.Equal([500, 500, 200, 200], icon);

        var dlc = new List<int>();
        for (int i = 0; i < 40; i++) dlc.Add((int)(await t.Client.GetAsync(t.BaseUrl + "DLC/Copertina.txt")).StatusCode);
        Assert.Contains(500, dlc);
        Assert.Contains(200, dlc);
        // A share of 0.5 over 40 requests gives about 20 failures. The wide range of 8 to 32
        // avoids tying the test to one particular random sequence.
        Assert.InRange(dlc.Count(s => s == 500), 8, 32);
    }

    [Fact]
    public async Task Stopping_the_server_ends_stalled_requests()
    {
        // There is no "await using" here because disposal is the thing under test: it must start
        // while the request is still stalled.
        var t = await TestServer.StartAsync(o => o with { Faults = [new FaultRule("**", FaultKind.Stall)] });
        var pending = t.Client.GetAsync(t.BaseUrl + "DLC/Copertina.txt");
        await Task.Delay(100); // let the request reach the server
        var stop = t.DisposeAsync().AsTask();
        // The kind of exception depends on how the connection goes down, so any is accepted.
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
        // WhenAny returns whichever task finishes first, so a server that hangs fails the test
        // after 10 seconds rather than blocking the run.
        Assert.True(await Task.WhenAny(stop, Task.Delay(10_000)) == stop, "the server did not stop");
    }
}
