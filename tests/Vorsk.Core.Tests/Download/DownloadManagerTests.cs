/*
 * Checks how DownloadManager behaves against faulty servers, interrupted transfers, old files and
 * shutdown. Each test builds a DownloadRig, whose two workers fetch from a scripted server, then
 * queues tasks with Add and calls PumpUntil, which pumps Update on the test thread. Completions
 * gather in the rig over the whole test, so PumpUntil takes a running total, not a number of new
 * ones. WaitFor polls without pumping, for states that must be reached before anything is
 * delivered.
 */
namespace Vorsk.Core.Tests.Download;

public class DownloadManagerTests
{
    public enum Fault { NotFound, ServerError, ClosedHalfWay, WrongChecksum, Stalled, LargerUnframed, LargerAnnounced }

    /// <summary>
    /// For the 200,000-byte body used here, ClosedHalfWay sends 100,000 bytes and Stalled 66,666.
    /// WrongChecksum inverts byte 1000 and keeps the length, so only the checksum can expose it.
    /// LargerUnframed sends 100 extra bytes with no Content-Length; LargerAnnounced declares
    /// 200,003.
    /// </summary>
    static Reply Faulty(Fault fault, ScriptedHttpServer server, byte[] body) => fault switch
    {
        Fault.NotFound => Replies.Status(404),
        Fault.ServerError => Replies.Status(500),
        Fault.ClosedHalfWay => Replies.CloseAfter(body, body.Length / 2),
        Fault.WrongChecksum => Replies.File(body.Select((b, i) => i == 1000 ? (byte)~b : b).ToArray()),
        Fault.Stalled => Replies.StallAfter(server, body, body.Length / 3),
        Fault.LargerUnframed => Replies.Unframed([.. body, .. new byte[100]]),
        Fault.LargerAnnounced => Replies.File([.. body, 1, 2, 3]),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.ClosedHalfWay)]
    [InlineData(Fault.WrongChecksum)]
    [InlineData(Fault.Stalled)]
    [InlineData(Fault.LargerUnframed)]
    [InlineData(Fault.LargerAnnounced)]
    public async Task A_misbehaving_server_fails_the_task_once_leaves_no_damaged_file_and_a_mended_server_works(Fault fault)
    {
        await using var rig = new DownloadRig();
        var bad = DownloadRig.RandomBytes(200_000, 1);
        // A healthy download runs beside the faulty one to show that a fault stays confined to its
        // own task.
        var good = DownloadRig.RandomBytes(300_000, 2);
        rig.Server.Route("/bad.ab", Faulty(fault, rig.Server, bad));
        rig.Server.Route("/good.ab", Replies.File(good));

        // The separate folder lets the test list what the bad download leaves behind without
        // seeing good.ab.
        rig.Add("bad.ab", bad, "sub/bad.ab");
        rig.Add("good.ab", good);
        rig.PumpUntil(2);

        Assert.Equal([false], rig.OutcomesOf("bad.ab"));
        Assert.Equal([true], rig.OutcomesOf("good.ab"));
        Assert.Equal(good, File.ReadAllBytes(rig.SavePath("good.ab")));
        Assert.False(File.Exists(rig.SavePath("sub/bad.ab")));
        // GetFiles throws when the folder is missing, so "sub" must exist even after a 404.
        var left = Directory.GetFiles(rig.SavePath("sub"));
        if (left.Length > 0)
        {
            // Only a resumable partial, under the temporary name, holding a true prefix of the file.
            var partial = Assert.Single(left);
            Assert.Equal(rig.SavePath("sub/bad.ab.part"), partial);
            var bytes = File.ReadAllBytes(partial);
            // An empty partial or one of full length is not accepted: neither gives a later
            // attempt anything to resume.
            Assert.InRange(bytes.Length, 1, bad.Length - 1);
            Assert.Equal(bad.AsSpan(0, bytes.Length).ToArray(), bytes);
        }

        // The new route applies from the next request on. It honours ranges, so a partial left
        // above may be resumed.
        rig.Server.Route("/bad.ab", Replies.File(bad));
        rig.Add("bad.ab", bad, "sub/bad.ab");
        rig.PumpUntil(3);

        Assert.Equal([false, true], rig.OutcomesOf("bad.ab"));
        Assert.Equal(bad, File.ReadAllBytes(rig.SavePath("sub/bad.ab")));
        Assert.Equal([rig.SavePath("sub/bad.ab")], Directory.GetFiles(rig.SavePath("sub")));
        Assert.Equal(1f, rig.Manager.GetProgress("bad.ab"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_interrupted_transfer_resumes_with_a_range_request_or_restarts_when_ranges_are_refused(bool serverHonoursRanges)
    {
        await using var rig = new DownloadRig();
        var body = DownloadRig.RandomBytes(1_000_000, 3);
        rig.Server.Route("/big.ab", Replies.Then(Replies.CloseAfter(body, 400_000), Replies.File(body, serverHonoursRanges)));

        rig.Add("big.ab", body);
        rig.PumpUntil(1);
        // The 400,000 bytes received before the hang-up must survive under the temporary name,
        // since their length decides where the next request starts.
        Assert.Equal(400_000, new FileInfo(rig.SavePath("big.ab.part")).Length);

        rig.Add("big.ab", body);
        rig.PumpUntil(2);

        Assert.Equal([false, true], rig.OutcomesOf("big.ab"));
        Assert.Equal(body, File.ReadAllBytes(rig.SavePath("big.ab")));
        Assert.False(File.Exists(rig.SavePath("big.ab.part")));
        // The second request asks for byte 400,000 in both cases. When ranges are refused, the
        // answer is a 200 with the full body, which must replace the partial; appending it would
        // give 1,400,000 bytes.
        Assert.Equal([null, 400_000L], rig.Server.Requests.Select(r => r.RangeStart));
    }

    [Fact]
    public async Task A_stale_partial_that_fails_the_checksum_is_fetched_again_from_the_start()
    {
        await using var rig = new DownloadRig();
        var body = DownloadRig.RandomBytes(100_000, 4);
        // The 30,000 bytes come from another seed but are shorter than the file, so they look
        // resumable until the checksum of the joined result fails.
        File.WriteAllBytes(rig.SavePath("x.ab.part"), DownloadRig.RandomBytes(30_000, 99)); // left by an older version
        rig.Server.Route("/x.ab", Replies.File(body));

        rig.Add("x.ab", body);
        rig.PumpUntil(1);

        Assert.Equal([true], rig.OutcomesOf("x.ab"));
        Assert.Equal(body, File.ReadAllBytes(rig.SavePath("x.ab")));
        // One task makes both requests: it resumes at 30,000, fails the checksum, then starts over
        // without a range. The caller sees only the final success.
        Assert.Equal([30_000L, null], rig.Server.Requests.Select(r => r.RangeStart));
    }

    [Fact]
    public async Task A_failed_download_keeps_the_previous_file_at_the_save_path()
    {
        await using var rig = new DownloadRig();
        var old = DownloadRig.RandomBytes(5_000, 5);
        var fresh = DownloadRig.RandomBytes(50_000, 6);
        // The old file sits at the final path, so new bytes must stay elsewhere until the transfer
        // has succeeded.
        File.WriteAllBytes(rig.SavePath("b.ab"), old);
        rig.Server.Route("/b.ab", Replies.CloseAfter(fresh, 20_000));

        rig.Add("b.ab", fresh);
        rig.PumpUntil(1);

        Assert.Equal([false], rig.OutcomesOf("b.ab"));
        Assert.Equal(old, File.ReadAllBytes(rig.SavePath("b.ab")));
    }

    [Fact]
    public async Task Completions_arrive_only_inside_Update_on_its_thread_and_progress_follows_the_bytes()
    {
        await using var rig = new DownloadRig();
        var slow = DownloadRig.RandomBytes(90_000, 7);
        var quick = DownloadRig.RandomBytes(10_000, 8);
        rig.Server.Route("/slow.ab", Replies.StallAfter(rig.Server, slow, 30_000));
        rig.Server.Route("/quick.ab", Replies.File(quick));

        Assert.Equal(0f, rig.Manager.GetProgress("quick.ab"));
        rig.Add("slow.ab", slow);
        rig.Add("quick.ab", quick);

        // Update has not been called yet, so the workers alone must finish the file and put it in
        // place.
        WaitFor(() => rig.Manager.GetProgress("quick.ab") == 1f && File.Exists(rig.SavePath("quick.ab")));
        // The server stalls after 30,000 of 90,000 bytes, so progress must settle at exactly the
        // float for one third.
        WaitFor(() => rig.Manager.GetProgress("slow.ab") == 30_000f / 90_000f);
        Assert.Empty(rig.Completions);

        rig.PumpUntil(2); // the stalled one ends by the read time-out
        // There is no await between PumpUntil and this check, so both run on the same thread.
        Assert.All(rig.Completions, c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));
        Assert.Equal([true], rig.OutcomesOf("quick.ab"));
        Assert.Equal([false], rig.OutcomesOf("slow.ab"));
        Assert.Equal(0f, rig.Manager.GetProgress("never.ab"));
    }

    [Fact]
    public async Task A_callback_may_queue_a_retry_from_inside_Update()
    {
        await using var rig = new DownloadRig();
        var body = DownloadRig.RandomBytes(20_000, 9);
        rig.Server.Route("/r.ab", Replies.Then(Replies.Status(500), Replies.File(body)));
        // This replaces the rig's own callback, so it must record completions itself or PumpUntil
        // would never reach its count. Adding a task here calls into the manager while Update is
        // still delivering, which must neither deadlock nor disturb the delivery.
        rig.Manager.SetCallback((name, success) =>
        {
            rig.Completions.Add((name, success, Environment.CurrentManagedThreadId));
            if (!success) rig.Add(name, body);
        });

        rig.Add("r.ab", body);
        rig.PumpUntil(2);

        Assert.Equal([false, true], rig.OutcomesOf("r.ab"));
    }

    [Fact]
    public async Task Stop_cancels_transfers_in_flight_ends_every_worker_and_delivers_nothing_more()
    {
        // A ten-minute read time-out is far beyond Patience, so only cancellation can end the
        // stalled reads in time.
        await using var rig = new DownloadRig(DownloadRig.TestSettings with { ReadTimeout = TimeSpan.FromMinutes(10) });
        var body = DownloadRig.RandomBytes(60_000, 10);
        rig.Server.Route("/s1.ab", Replies.StallAfter(rig.Server, body, 1000));
        rig.Server.Route("/s2.ab", Replies.StallAfter(rig.Server, body, 1000));
        rig.Server.Route("/queued.ab", Replies.File(body));
        rig.Add("s1.ab", body);
        rig.Add("s2.ab", body);
        // Once both stalled transfers have received bytes, both workers are occupied, so queued.ab
        // has to wait in the queue.
        WaitFor(() => rig.Manager.GetProgress("s1.ab") > 0 && rig.Manager.GetProgress("s2.ab") > 0);
        rig.Add("queued.ab", body);

        Assert.True(rig.StopAndJoin());
        Assert.All(rig.Workers, w => Assert.False(w.IsAlive));
        // The server notices a closed connection on its own tasks, a little after the workers end,
        // hence the wait.
        WaitFor(() => rig.Server.AbortedByClient == 2); // both requests were really cancelled

        rig.Manager.Update();
        Assert.Empty(rig.Completions);
        Assert.False(File.Exists(rig.SavePath("queued.ab")));
        Assert.DoesNotContain(rig.Server.Requests, r => r.Path == "/queued.ab");
    }

    /// <summary>
    /// Polls every 5 ms and never calls Update, so waiting here cannot deliver completions. The
    /// test fails after Patience.
    /// </summary>
    static void WaitFor(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < DownloadRig.Patience, "condition not reached");
            Thread.Sleep(5);
        }
    }
}
