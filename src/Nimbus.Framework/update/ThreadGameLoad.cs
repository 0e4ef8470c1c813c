using System.Diagnostics;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework.Update;

/// <summary>
/// The download-while-playing worker: one background thread of low priority that fetches one file at a
/// time, streaming it to disk in small chunks. The main thread hands a request over under a lock; the
/// progress, pause, stop and completion flags cross threads as atomic values. The completion callback
/// runs on the worker thread.
///
/// Each file is one <see cref="FileTransfer"/> run on the worker thread: written to a side file next to its target,
/// its digest checked against the expected one and only then moved into place, so the target is never a truncated
/// or unverified copy; a transfer cut off keeps its side file, and the next attempt fetches only the rest.
/// </summary>
public static class ThreadGameLoad
{
    private static readonly TimeSpan ReadIdleTimeout = TimeSpan.FromSeconds(30);

    private static Worker W => Client.Current.gameLoad;

    public static bool IsLog { get => W.IsLog; set => W.IsLog = value; }
    public static int SpeedLimit { get => W.SpeedLimit; set => W.SpeedLimit = value; }
    public static int BufferSize { get => W.BufferSize; set => W.BufferSize = value; }
    public static float CurProgress => W.CurProgress;
    public static bool Stop => W.Stop;
    public static bool IsDone => W.IsDone;
    public static bool Inited => W.Inited;

    public static bool Pause
    {
        get => W.Pause;
        set => W.Pause = value;
    }

    /// <summary>Whether the worker holds a chunk, waiting for the pause to end.</summary>
    internal static bool IsHeld => W.isHeld;

    /// <summary>Starts the worker thread once, and only while download-while-playing is on.</summary>
    public static void Init() => W.Init();

    /// <summary>
    /// Hands one file to the worker; never waits for it. <paramref name="md5"/> is the digest the
    /// file must have, <paramref name="fileLen"/> its size.
    /// </summary>
    public static void DoDownloadCell(string url, string saveLocalPath, string fileName, int fileLen, string md5,
        Action<bool, bool> callBack) => W.DoDownloadCell(url, saveLocalPath, fileName, fileLen, md5, callBack);

    /// <summary>Ends the current transfer at its next chunk (it then counts as not downloaded).</summary>
    public static void Close() => W.Close();

    public static void DirectFinish() => W.DirectFinish();

    public static void FinishLoad(bool isOk, bool isNeedUpdateMd5) => W.FinishLoad(isOk, isNeedUpdateMd5);

    public static void ClearHandle() => W.ClearHandle();

    /// <summary>One client's worker: its thread, the request handed over and the shared flags. Disposing it ends the thread.</summary>
    internal sealed class Worker(LoadManager.State loads) : IDisposable
    {
        private readonly Lock lockObj = new();
        private volatile bool disposed;

        public volatile bool IsLog;
        private volatile float progress;
        private volatile bool stop;
        private volatile bool pause;
        private volatile bool inited;
        private volatile bool isDone;
        private volatile bool isDownloading;
        private Thread? threadOne;

        public int SpeedLimit = int.MaxValue;
        public int BufferSize = 2048;

        private string url = "";
        private string saveLocalPath = "";
        private string saveLocalFileName = "";
        private int saveLocalFileLen;
        private string expectedMd5 = "";
        private Action<bool, bool>? callBack;
        private FileTransfer? transfer;

        public float CurProgress => progress;
        public bool Stop => stop;
        public bool IsDone => isDone;
        public bool Inited => inited;

        /// <summary>Whether the worker's thread is alive (it ends once the worker is disposed).</summary>
        internal bool isRunning => threadOne?.IsAlive == true;

        public bool Pause
        {
            get => pause;
            set => pause = value;
        }

        private volatile bool held;

        internal bool isHeld => held;

        public void Init()
        {
            lock (lockObj)
            {
                if (inited || disposed || !AppConst.enableGameLoad) return;
                threadOne = new Thread(Run)
                {
                    IsBackground = true,
                    Priority = ThreadPriority.BelowNormal,
                    Name = "ThreadGameLoad",
                };
                inited = true;
                threadOne.Start();
            }
        }

        public void DoDownloadCell(string url, string saveLocalPath, string fileName, int fileLen, string md5,
            Action<bool, bool> callBack)
        {
            if (!inited) Init();
            stop = false;
            isDone = false;
            lock (lockObj)
            {
                progress = 0;
                this.url = url;
                this.saveLocalPath = saveLocalPath;
                this.callBack = callBack;
                saveLocalFileName = fileName;
                saveLocalFileLen = fileLen;
                expectedMd5 = md5;
                isDownloading = true;
            }
            if (IsLog) MyLog.Log("Request Download: " + url);
        }

        public void Close()
        {
            stop = true;
            lock (lockObj) transfer?.Abort();
        }

        /// <summary>Ends the transfer under way and the thread with it.</summary>
        public void Dispose()
        {
            disposed = true;
            Close();
        }

        private void Run()
        {
            while (true)
            {
                while (!isDownloading)
                {
                    if (disposed) return;
                    Thread.Sleep(10);
                }
                string requestUrl, path, name, md5;
                int length;
                lock (lockObj)
                {
                    requestUrl = url;
                    path = saveLocalPath;
                    name = saveLocalFileName;
                    length = saveLocalFileLen;
                    md5 = expectedMd5;
                }
                try
                {
                    Download(requestUrl, path, name, length, md5);
                }
                catch (Exception e)
                {
                    Fail(e.Message, requestUrl);
                }
                finally
                {
                    ClearHandle();
                }
            }
        }

        /// <summary>A failed request: logged, the worker rests a second, and the manager hears "not downloaded".</summary>
        private void Fail(string message, string requestUrl)
        {
            MyLog.LogError("e===" + message + ",url=" + requestUrl);
            Thread.Sleep(1000);
            Report(false, false);
        }

        private void Download(string requestUrl, string path, string name, int length, string md5)
        {
            if (IsLog) MyLog.Log("Start Downloading: " + requestUrl);
            if (File.Exists(path))
            {
                long have = new FileInfo(path).Length;
                if (have == length)
                {
                    if (IsLog) MyLog.Log($"Check File {path} Downlaoding State: already downloaded. start next... ");
                    DirectFinish();
                    return;
                }
                if (IsLog) MyLog.Log("Clearn saveLocalPath==" + path + " " + length + "," + have);
                File.Delete(path);
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (IsLog) MyLog.Log("Save to local:" + path + "，saveLocalFileName=" + name);
            if (loads.IsInLoad(name))
            {
                DirectFinish();
                return;
            }
            if (IsLog) MyLog.Log($"Request Download {requestUrl}, Start at {FileTransfer.ResumableBytes(path, md5, length)} ");
            var clock = Stopwatch.StartNew();
            FileTransfer? current = null;
            current = new FileTransfer(requestUrl, path, md5, length)
            {
                chunkSize = BufferSize,
                readIdleTimeout = ReadIdleTimeout,
                onChunk = n => OnChunk(current!, name, length, n, clock),
            };
            lock (lockObj)
            {
                transfer = current;
                if (stop) current.Abort();
            }
            current.Run();
            if (current.endedBy == ChunkStep.Abandon)
            {
                DirectFinish();
                return;
            }
            if (current.error == null)
            {
                progress = 1;
                if (IsLog)
                {
                    MyLog.Log($"==========Download {path} finished, Ready for next.");
                    MyLog.Log($"Download {path} finished, Ready for next.");
                }
                FinishLoad(true, true);
                return;
            }
            if (stop || current.endedBy == ChunkStep.Stop)
            {
                FinishLoad(false, false);
                return;
            }
            Fail(current.error, requestUrl);
        }

        /// <summary>Before each chunk is written: yield to the bundle loader, stop, hold while paused, keep to the speed limit.</summary>
        private ChunkStep OnChunk(FileTransfer current, string name, int length, int chunk, Stopwatch clock)
        {
            if (loads.IsInLoad(name))
            {
                if (IsLog) MyLog.Log("DirectFinish 1");
                return ChunkStep.Abandon;
            }
            held = pause && !stop;
            while (pause && !stop) Thread.Sleep(10);
            held = false;
            if (stop)
            {
                if (IsLog) MyLog.Log("Stop  1111");
                return ChunkStep.Stop;
            }
            long written = current.resumedBytes + (long)current.downloadedBytes + chunk;
            progress = length > 0 ? Math.Min(1f, (float)written / length) : 0f;
            double seconds = clock.Elapsed.TotalSeconds;
            if (seconds > 0 && (long)current.downloadedBytes / seconds > SpeedLimit) Thread.Sleep(10);
            if (IsLog) MyLog.Log($"DownloadBytes {chunk}, progress {progress} ");
            return ChunkStep.Write;
        }

        public void DirectFinish()
        {
            progress = 1;
            FinishLoad(true, false);
        }

        public void FinishLoad(bool isOk, bool isNeedUpdateMd5)
        {
            isDone = isOk;
            Report(isOk, isNeedUpdateMd5);
        }

        /// <summary>Ends the request: the manager hears the outcome, unless its client has gone meanwhile.</summary>
        private void Report(bool isOk, bool isNeedUpdateMd5)
        {
            Action<bool, bool>? cb;
            lock (lockObj)
            {
                isDownloading = false;
                cb = disposed ? null : callBack;
            }
            cb?.Invoke(isOk, isNeedUpdateMd5);
        }

        public void ClearHandle()
        {
            lock (lockObj) transfer = null;
        }

    }
}
