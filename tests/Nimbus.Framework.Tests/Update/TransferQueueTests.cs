using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

[Collection("Engine")]
public sealed class TransferQueueTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void A_transfer_that_ends_starts_the_next_file_without_waiting_for_a_frame()
    {
        for (int i = 0; i < 20; i++) _rig.Cdn.Add($"ui/f{i:D2}.ab", 5000, i);
        var queue = new TransferQueue { limit = 2 };
        foreach (var e in _rig.Cdn.Files.Values)
            queue.Enqueue(new LoadingFileInfo { fileName = e.filePath, md5 = e.MD5, size = e.size, outPath = _rig.DataPath + e.filePath });

        // no frame runs while the queue empties
        var ended = new List<LoadingFileInfo>();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (ended.Count < 20 && DateTime.UtcNow < deadline)
        {
            if (queue.TryTakeEnded(out var info)) ended.Add(info);
            else Thread.Sleep(1);
            Assert.InRange(queue.runningCount, 0, 2);
        }

        Assert.Equal(20, ended.Count);
        Assert.All(ended, info => Assert.Null(info.request!.error));
        Assert.True(queue.IsIdle);
        foreach (var path in _rig.Cdn.Files.Keys) Assert.Equal(_rig.Cdn.Bytes(path), _rig.Saved(path));
    }

    [Fact]
    public void A_transfer_that_has_ended_is_not_cancelled_and_waits_among_the_ended_ones_untouched()
    {
        var e = _rig.Cdn.Add("ui/done.ab", 5000);
        var queue = new TransferQueue { limit = 1 };
        var info = new LoadingFileInfo { fileName = e.filePath, md5 = e.MD5, size = e.size, outPath = _rig.DataPath + e.filePath };
        queue.Enqueue(info);
        var transfer = info.request!;
        // the owner gives up on it only after it ended on its own (a stall found as it ends)
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (queue.runningCount > 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);

        Assert.False(queue.Cancel(info));
        Assert.Same(transfer, info.request);
        Assert.True(queue.TryTakeEnded(out var ended));
        Assert.Same(info, ended);
        Assert.Null(transfer.error);
        Assert.True(queue.IsIdle);
    }
}
