using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework.Update;

/// <summary>
/// The download-while-playing worker: one background thread of low priority that fetches one file at a
/// time, streaming it to disk in small chunks. The main thread hands a request over under a lock; the
/// progress, pause, stop and completion flags cross threads as atomic values. The completion callback
/// runs on the worker thread.
///
/// A file is written to a side file next to its target, its digest checked against the expected one,
/// and only then moved into place, so the target is never a truncated or unverified copy.
/// </summary>
public static class ThreadGameLoad
{
    public const string PartSuffix = ".part";
    private static readonly TimeSpan ReadIdleTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 200,
        AutomaticDecompression = DecompressionMethods.None,
    });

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
        private CancellationTokenSource? transfer;

        public float CurProgress => progress;
        public bool Stop => stop;
        public bool IsDone => isDone;
        public bool Inited => inited;

        public bool Pause
        {
            get => pause;
            set => pause = value;
        }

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
            lock (lockObj) transfer?.Cancel();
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
                    transfer = new CancellationTokenSource();
                }
                try
                {
                    Download(requestUrl, path, name, length, md5, transfer.Token);
                }
                catch (Exception e)
                {
                    MyLog.LogError("e===" + e.Message + ",url=" + requestUrl);
                    Util.TryDeleteFile(path + PartSuffix);
                    Thread.Sleep(1000);
                    Action<bool, bool>? cb;
                    lock (lockObj)
                    {
                        isDownloading = false;
                        cb = callBack;
                    }
                    cb?.Invoke(false, false);
                }
                finally
                {
                    ClearHandle();
                }
            }
        }

        private void Download(string requestUrl, string path, string name, int length, string md5, CancellationToken token)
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
            string part = path + PartSuffix;
            bool complete;
            using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.Read, BufferSize))
            using (var md5Hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            {
                complete = Receive(requestUrl, name, length, output, md5Hash, token, out bool directFinish);
                if (directFinish)
                {
                    output.Dispose();
                    Util.TryDeleteFile(part);
                    DirectFinish();
                    return;
                }
                if (complete)
                {
                    string got = Convert.ToHexStringLower(md5Hash.GetHashAndReset());
                    if (md5.Length > 0 && got != md5)
                        throw new InvalidDataException($"digest {got} differs from the expected {md5}");
                }
            }
            if (!complete)
            {
                Util.TryDeleteFile(part);
                FinishLoad(false, false);
                return;
            }
            File.Move(part, path, true);
            if (IsLog)
            {
                MyLog.Log($"==========Download {path} finished, Ready for next.");
                MyLog.Log($"Download {path} finished, Ready for next.");
            }
            FinishLoad(true, true);
        }

        /// <summary>Streams the body into <paramref name="output"/>; true when every byte arrived.</summary>
        private bool Receive(string requestUrl, string name, int length, FileStream output, IncrementalHash md5Hash,
            CancellationToken token, out bool directFinish)
        {
            directFinish = false;
            using var request = new HttpRequestMessage(HttpMethod.Get, requestUrl);
            if (IsLog) MyLog.Log($"Request Download {requestUrl}, Start at {0} ");
            using var response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            long declared = response.Content.Headers.ContentLength ?? -1;
            if (IsLog) MyLog.Log("GetRemote Length:" + declared + ",fileLength=" + 0 + ",saveLocalPath=" + output.Name);
            // Without a declared length the body is read to its end and measured against the expected size.
            long expected = declared > 0 ? declared : length;
            using var body = response.Content.ReadAsStream(token);
            if (IsLog) MyLog.Log("After Open Stream... ");
            byte[] chunk = new byte[BufferSize];
            long written = 0;
            var clock = Stopwatch.StartNew();
            int read = ReadChunk(body, chunk, token);
            if (IsLog) MyLog.Log("Read length =" + read);
            while (read > 0)
            {
                if (loads.IsInLoad(name))
                {
                    if (IsLog) MyLog.Log("DirectFinish 1");
                    directFinish = true;
                    return false;
                }
                if (stop)
                {
                    if (IsLog) MyLog.Log("Stop  1111");
                    return false;
                }
                if (pause)
                {
                    Thread.Sleep(10);
                    continue;
                }
                output.Write(chunk, 0, read);
                md5Hash.AppendData(chunk, 0, read);
                written += read;
                progress = expected > 0 ? Math.Min(1f, (float)written / expected) : 0f;
                double seconds = clock.Elapsed.TotalSeconds;
                if (seconds > 0 && written / seconds > SpeedLimit) Thread.Sleep(10);
                if (IsLog) MyLog.Log($"DownloadBytes {read}, progress {progress} ");
                if (declared > 0 && written >= declared) break;
                read = ReadChunk(body, chunk, token);
            }
            bool complete = declared > 0 ? written == declared : written == length;
            if (complete) progress = 1;
            return complete;
        }

        /// <summary>One read of the body; a line that sends nothing for a long while counts as broken.</summary>
        private int ReadChunk(Stream body, byte[] chunk, CancellationToken token)
        {
            using var idle = CancellationTokenSource.CreateLinkedTokenSource(token);
            idle.CancelAfter(ReadIdleTimeout);
            try
            {
                return body.ReadAsync(chunk.AsMemory(), idle.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (stop)
            {
                return 0;
            }
        }

        public void DirectFinish()
        {
            progress = 1;
            FinishLoad(true, false);
        }

        public void FinishLoad(bool isOk, bool isNeedUpdateMd5)
        {
            isDone = isOk;
            Action<bool, bool>? cb;
            lock (lockObj)
            {
                isDownloading = false;
                cb = callBack;
            }
            cb?.Invoke(isOk, isNeedUpdateMd5);
        }

        public void ClearHandle()
        {
            lock (lockObj)
            {
                transfer?.Dispose();
                transfer = null;
            }
        }

    }
}
